namespace Engine;

/// <summary>A named motion of node transforms over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, IReadOnlyList<AnimationCurve> curves)
    {
        Name = name;
        Length = length > 0 ? length : 0.0001f;
        Curves = curves;
    }

    public string Name { get; }
    public float Length { get; }
    public IReadOnlyList<AnimationCurve> Curves { get; }
}
