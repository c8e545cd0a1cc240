/*
 * Covers the engine's static services: saved settings, input, time and camera projection. Each
 * test starts a TestHost, feeds it through the host object, steps a frame and then reads the
 * result through static classes such as Prefs, Input and Time. Input injected between steps
 * becomes visible only in the next frame, so the order of inject, step and assert matters.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void Settings_persist_across_runs_and_a_damaged_file_starts_empty()
    {
        // A fresh folder name for each run keeps old settings and parallel runs from mixing in.
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var t = new TestHost(o => o.PersistentFolder = folder))
            {
                Prefs.SetFloat("SOUND_BGM_VOLUME", 0.25f);
                Prefs.SetInt("GAME_UPLOAD_THREAD_SIZE", 3);
                Prefs.SetString("name", "玩家");
                t.Host.Step(); // written at the end of the frame
            }
            // The first host is disposed by now, so a second one on the same folder must get its
            // values from disk.
            using (var t = new TestHost(o => o.PersistentFolder = folder))
            {
                Assert.Equal(0.25f, Prefs.GetFloat("SOUND_BGM_VOLUME"));
                Assert.Equal(3, Prefs.GetInt("GAME_UPLOAD_THREAD_SIZE"));
                Assert.Equal("玩家", Prefs.GetString("name"));
                Assert.Equal(7, Prefs.GetInt("missing", 7));
                Assert.Equal(0, Prefs.GetInt("name")); // wrong kind reads as the fallback
            }
            // Broken JSON must not stop the start: the store comes up empty and a warning is
            // logged.
            File.WriteAllText(Path.Combine(folder, Prefs.FileName), "{ not json");
            using (var t = new TestHost(o => o.PersistentFolder = folder))
            {
                Assert.False(Prefs.HasKey("name"));
                Assert.Contains(t.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Injected_input_reports_presses_touches_and_axes()
    {
        using var t = new TestHost();
        var input = t.Host.Input;
        input.MoveMouse(new Vector2(100, 100));
        t.Host.Step();
        input.Click(0, new Vector2(110, 95)); // press and release inside one frame
        t.Host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        // The pointer went from (100, 100) to (110, 95), a change of (10, -5), and the axes report
        // a tenth of it.
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 3);
        Assert.Equal(-0.5f, Input.GetAxis("Mouse Y"), 3);
        t.Host.Step();
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButtonDown(0));

        // 3 is the finger's id, while GetTouch takes an index; the only touch is therefore read at
        // 0.
        input.TouchDown(3, new Vector2(5, 5));
        t.Host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        t.Host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        input.TouchMove(3, new Vector2(9, 5));
        t.Host.Step();
        // The delta is measured from the previous frame's position: 9 - 5 = 4 along x.
        Assert.Equal(new Touch(3, new Vector2(9, 5), new Vector2(4, 0), TouchPhase.Moved), Input.GetTouch(0));
        input.TouchUp(3);
        t.Host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // An ended touch stays readable for one frame and is dropped in the next.
        t.Host.Step();
        Assert.Equal(0, Input.TouchCount);

        input.KeyDown(KeyCode.W);
        t.Host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.W));
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        input.Scroll(2);
        t.Host.Step();
        // W is still held, but the down state lasts only for the frame of the press.
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 3);
    }

    [Fact]
    public void Time_scale_pauses_game_time_but_not_real_time()
    {
        using var t = new TestHost();
        t.Host.Step(0.5f);
        t.Host.Time.TimeScale = 0;
        t.Host.Step(2f);
        // Game time keeps the first 0.5 only, while real time adds both steps to 2.5. The paused
        // frame still counts as a frame.
        Assert.Equal(0.5f, Engine.Time.GameTime, 4);
        Assert.Equal(2.5f, Engine.Time.RealTimeSinceStartup, 4);
        Assert.Equal(0f, Engine.Time.DeltaTime);
        Assert.Equal(2, Engine.Time.FrameCount);
    }

    [Fact]
    public void Camera_maps_world_points_to_the_screen_and_back()
    {
        using var t = new TestHost(o => { o.ScreenWidth = 800; o.ScreenHeight = 600; });
        var n = new Node("cam") { LocalPosition = new Vector3(0, 0, -10) };
        var cam = n.AddComponent<Camera>();
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // X and Y are the middle of the 800 by 600 screen, and Z is the distance from the camera,
        // which stands at z = -10.
        Assert.Equal(new Vector3(400, 300, 10), centre);
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(right.X > 400 && right.Y > 300); // +x right, +y up from the bottom-left
        // The Z of the screen point carries the depth, which is what makes the way back
        // unambiguous.
        var back = cam.ScreenToWorldPoint(right);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), back) < 1e-3f);
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
    }
}
