using Engine;
using Widgets;

namespace Framework;

/// <summary>
/// Renders the world camera on this node into an off-screen target at <see cref="scale"/> of the
/// screen size and shows it full-screen below the UI. With <see cref="auto"/> the scale follows
/// the frame time: slow frames lower it, fast frames raise it, in steps of 0.1.
/// </summary>
public sealed class ResolutionCamera : Component
{
    private static ResolutionCamera? _ins;

    /// <summary>The live instance, or null.</summary>
    public static ResolutionCamera? ins => _ins != null && _ins.IsAlive ? _ins : null;

    /// <summary>Render resolution as a fraction of the screen.</summary>
    public static float scale = 0.5f;

    /// <summary>Adapt <see cref="scale"/> to the frame time.</summary>
    public static bool auto = true;

    /// <summary>Frames this short (seconds) or shorter count as fast.</summary>
    public static float FrameTimeMin = 0.018f;

    /// <summary>Frames longer than this (seconds) count as slow.</summary>
    public static float FrameTimeMax = 0.04f;

    /// <summary>Limits of <see cref="scale"/> when adapting.</summary>
    public static float SizeMin = 0.5f, SizeMax = 1.0f;

    /// <summary>Pixel format of the target (<see cref="RenderTextureFormat"/>; 4: 16-bit RGB565) and its depth bits (0: none), used for every new target.</summary>
    public static int TextureFormat = 4;
    public static int TextureDepth = 0;

    /// <summary>Slow or fast frames counted before the scale steps.</summary>
    public const int FramesPerStep = 5;

    public UIImage? image;
    public RenderTexture? texture;
    public Camera? worldCamera;
    public int oldWidth, oldHeight;
    public float lastTime;
    public float lowNum, higNum;

    protected override void Start()
    {
        _ins = this;
        worldCamera = GetComponent<Camera>();
        var root = UIRoot.Instance;
        // The picture only shows the world: touches must go through it to the world below.
        image = new UIImage { Name = "ResolutionCamera", Touchable = false };
        image.SetSize(root.Width, root.Height);
        image.AddRelation(root, RelationType.Size);
        root.AddChildAt(image, 0);
        lastTime = Engine.Time.GameTime;
        CreateTexture();
    }

    /// <summary>Makes a new target of <see cref="scale"/> times the screen size and draws the camera into it.</summary>
    public void CreateTexture()
    {
        oldWidth = (int)(scale * Screen.Width);
        oldHeight = (int)(scale * Screen.Height);
        ReleaseTexture();
        // A target needs at least one pixel each way, whatever the screen or the scale.
        var format = Enum.IsDefined(typeof(RenderTextureFormat), TextureFormat) ? (RenderTextureFormat)TextureFormat : RenderTextureFormat.Default;
        texture = new RenderTexture(Math.Max(1, oldWidth), Math.Max(1, oldHeight), Math.Max(0, TextureDepth), format);
        if (image != null) image.Texture = new UiTexture(texture, texture.Width, texture.Height) { Source = "ResolutionCamera" };
        if (worldCamera != null) worldCamera.TargetTexture = texture;
    }

    protected override void Update()
    {
        if (auto)
        {
            float now = Engine.Time.GameTime;
            float e = now - lastTime;
            if (e > FrameTimeMax)
            {
                lowNum++;
                if (lowNum > FramesPerStep && scale > 0.4f)
                {
                    scale -= 0.1f;
                    lowNum = 0;
                    scale = Math.Clamp(scale, SizeMin, SizeMax);
                }
            }
            if (e <= FrameTimeMin)
            {
                higNum++;
                if (higNum > FramesPerStep && scale < 1)
                {
                    scale += 0.1f;
                    higNum = 0;
                    scale = Math.Clamp(scale, SizeMin, SizeMax);
                }
            }
            lastTime = now;
        }
        if ((int)(scale * Screen.Width) != oldWidth || (int)(scale * Screen.Height) != oldHeight) CreateTexture();
    }

    /// <summary>Takes the camera off the current target and frees the target's pixels (a dropped reference would keep them on the GPU).</summary>
    private void ReleaseTexture()
    {
        if (texture == null) return;
        if (worldCamera != null && worldCamera.TargetTexture == texture) worldCamera.TargetTexture = null;
        if (image != null) image.Texture = null;
        texture.Release();
        Asset.Destroy(texture);
        texture = null;
    }

    protected override void OnDestroy()
    {
        ReleaseTexture();
        image?.Dispose();
        image = null;
        if (_ins == this) _ins = null;
    }
}
