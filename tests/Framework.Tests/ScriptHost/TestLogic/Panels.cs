using Framework;

namespace TestLogic;

/// <summary>A script class as the panel bridge would drive it: instance methods by name and parameter count.</summary>
public class BasePanel
{
    public virtual string OnBarInit(bool isFirst) => "base " + isFirst;

    public string Describe() => "base";

    public string Describe(int n) => "base " + n;
}

public sealed class ShopPanel : BasePanel
{
    public override string OnBarInit(bool isFirst) => "shop " + isFirst;

    public new string Describe() => "shop";

    /// <summary>The framework assembly the logic was compiled against, as the runtime bound it.</summary>
    public static System.Reflection.Assembly FrameworkAssembly() => typeof(Loger).Assembly;

    /// <summary>A logic type handed to framework code as a framework interface.</summary>
    public static IObjectPoolItem PoolItem() => new Item();

    private sealed class Item : IObjectPoolItem
    {
        public void Init() => Loger.Info("testlogic: item init");
        public void Clear() { }
    }
}
