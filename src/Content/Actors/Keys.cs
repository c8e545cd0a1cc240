namespace Content.Actors;

/// <summary>Piecewise poses over the phase: (phase, value) stops joined by smooth steps.</summary>
public static class Keys
{
    public static float At(float p, params (float at, float v)[] stops)
    {
        if (p <= stops[0].at) return stops[0].v;
        for (int i = 1; i < stops.Length; i++)
        {
            if (p > stops[i].at) continue;
            float span = stops[i].at - stops[i - 1].at;
            float t = span > 0 ? (p - stops[i - 1].at) / span : 1;
            return stops[i - 1].v + (stops[i].v - stops[i - 1].v) * Clip.Smooth(t);
        }
        return stops[^1].v;
    }
}
