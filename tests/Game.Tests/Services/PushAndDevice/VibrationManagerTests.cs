/*
 * Runs VibrationManager on a ServiceScene and judges it by the UI camera's local position, which
 * is zero at rest. The frame-based tests start a shake, step frames by hand and then read the
 * position and IsShaking; the amplitude theory calls GetRange and GetOffset directly. xUnit builds
 * the class anew for each case, so each gets its own scene, and disposing it tears down the
 * managers before the next one starts.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>Vibration on a desktop: a short, subtle shake of the UI camera that always ends at rest.</summary>
public sealed class VibrationManagerTests : IDisposable
{
    private readonly ServiceScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private static Vector3 Camera => UICamera.Main!.Transform.LocalPosition;

    [Fact]
    public void The_story_vibration_shakes_the_picture_a_little_and_returns_it_to_rest()
    {
        UtilManager.Instance.Vibrator();
        var positions = new List<Vector3>();
        // Thirty frames last half a second; positions[^10] is index 20, read after 21 frames or
        // 0.35 s.
        for (int i = 0; i < 30; i++)
        {
            m_Scene.Frames();
            positions.Add(Camera);
        }
        // Without one moved frame, a manager that did nothing would pass the checks below.
        Assert.Contains(positions, p => p != Vector3.Zero);
        Assert.All(positions, p => Assert.True(MathF.Abs(p.X) <= VibrationManager.kDEFAULT_RANGE && MathF.Abs(p.Y) <= VibrationManager.kDEFAULT_RANGE, $"{p} strays too far"));
        Assert.Equal(Vector3.Zero, Camera);
        Assert.False(VibrationManager.Instance.IsShaking);
        // A quarter of a second at 60 frames: it is over well within the 30 frames.
        Assert.Equal(Vector3.Zero, positions[^10]);
    }

    [Theory]
    [InlineData("dispose")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("restart")]
    public void An_interrupted_shake_leaves_the_camera_at_rest(string interruption)
    {
        var vibration = VibrationManager.Instance;
        vibration.Vibrate(1000, 255);
        // Three frames are 0.05 s of a one-second shake, so each interruption lands in the middle
        // of it.
        m_Scene.Frames(3);
        Assert.NotEqual(Vector3.Zero, Camera);
        switch (interruption)
        {
            case "dispose": vibration.DisposeObject(); break;
            case "deactivate": vibration.CachedSceneObject.SetActive(false); break;
            case "stop": vibration.Stop(); break;
            case "restart":
                // The new 100 ms must replace the 950 ms still left: 12 frames are only 0.2 s.
                vibration.Vibrate(100, 1);
                m_Scene.Frames(12);
                break;
        }
        Assert.Equal(Vector3.Zero, Camera);
        // Catches a shake that was put back to zero but goes on moving the camera in later frames.
        m_Scene.Frames(2);
        Assert.Equal(Vector3.Zero, Camera);
    }

    [Fact]
    public void A_shake_outlives_a_paused_game_and_a_destroyed_camera_harmlessly()
    {
        // With game time stopped, the 200 ms shake can end within these 20 frames (0.33 s) only if
        // it counts unscaled time.
        Time.TimeScale = 0f;
        try
        {
            VibrationManager.Instance.Vibrate(200, -1);
            m_Scene.Frames(20);
            Assert.Equal(Vector3.Zero, Camera);
        }
        finally { Time.TimeScale = 1f; }

        VibrationManager.Instance.Vibrate(500, -1);
        m_Scene.Frames();
        // About 0.07 s of the 500 ms have passed by the check below, so the shake ends for want of
        // a camera, not of time.
        SceneObject.DestroyImmediate(UICamera.Main!.SceneObject);
        m_Scene.Frames(3);
        Assert.False(VibrationManager.Instance.IsShaking);
    }

    [Theory]
    [InlineData(-1, 3f, 3f)]
    [InlineData(0, 3f, 3f)]
    [InlineData(1, 1.5f, 1.6f)]
    [InlineData(128, 3.6f, 3.8f)]
    [InlineData(255, 6f, 6f)]
    [InlineData(10000, 6f, 6f)]
    public void Amplitude_sets_how_far_the_picture_strays(int amplitude, float least, float most)
    {
        float range = VibrationManager.GetRange(amplitude);
        Assert.InRange(range, least, most);
        float widest = 0f;
        for (float t = 0f; t < 0.5f; t += 0.004f)
        {
            var o = VibrationManager.GetOffset(t, 0.5f, range);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(o.X), MathF.Abs(o.Y)));
        }
        // The lower bound keeps the range meaningful: a range of 6 must reach at least 3 on one
        // axis.
        Assert.InRange(widest, range * 0.5f, range);
        Assert.Equal(Vector3.Zero, VibrationManager.GetOffset(0.5f, 0.5f, range));
    }

    [Fact]
    public void Nothing_shakes_for_no_time()
    {
        VibrationManager.Instance.Vibrate(0, 255);
        m_Scene.Frames(2);
        Assert.False(VibrationManager.Instance.IsShaking);
        Assert.Equal(Vector3.Zero, Camera);
    }
}
