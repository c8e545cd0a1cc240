namespace Framework;

/// <summary>A record that a pool hands out and takes back.</summary>
public interface IObjectPoolItem
{
    /// <summary>Called when the element is handed out.</summary>
    void Init();

    /// <summary>Called when the element is given back.</summary>
    void Clear();
}
