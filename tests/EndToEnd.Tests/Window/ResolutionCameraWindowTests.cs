/*
 * Compares the backend's render target count before and after a run of scale changes, then again
 * once the ResolutionCamera component is destroyed. The baseline is taken after two frames, and
 * every later count also follows two frames, so targets are created or freed before they are
 * counted.
 */
using Engine;
using Framework;
using Widgets;

namespace EndToEnd.Tests.Window;

/// <summary>The resolution camera in a window: its render targets on the GPU do not pile up as the scale changes, and none stays after it is gone.</summary>
public sealed class ResolutionCameraWindowTests
{
    [Fact]
    public void Scale_changes_keep_one_gpu_target_and_destroying_frees_it()
    {
        Log.EchoToConsole = false;
        // Both settings are static and outlive the host, so the finally block must restore them
        // for other tests.
        var (scale, auto) = (ResolutionCamera.scale, ResolutionCamera.auto);
        try
        {
            using var host = WindowHost.Start(new HostOptions { ScreenWidth = 320, ScreenHeight = 180, FixedTimeInWindow = true });
            var backend = (RaylibBackend)host.App.Backend;
            ResolutionCamera.scale = 0.5f;
            ResolutionCamera.auto = false;
            Stage.Create();
            var cam = new Node("RoleCamera").AddComponent<Camera>();
            var r = cam.Node.AddComponent<ResolutionCamera>();
            host.Steps(2);
            int baseline = backend.RenderTargetCount;
            Assert.True(baseline >= 1, "the camera draws into a target");
            foreach (var s in new[] { 0.6f, 0.7f, 0.8f, 0.9f })
            {
                ResolutionCamera.scale = s;
                host.Steps(2);
            }
            Assert.Equal(baseline, backend.RenderTargetCount);
            Component.Destroy(r);
            host.Steps(2);
            // Exactly one fewer: the Camera itself stays, only its scaled target goes.
            Assert.Equal(baseline - 1, backend.RenderTargetCount);
        }
        finally { (ResolutionCamera.scale, ResolutionCamera.auto) = (scale, auto); }
    }
}
