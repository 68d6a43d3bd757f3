/*
 * Checks that a recorded run can be played back to the same state. World builds a runtime and a
 * scene from fixed values and is called once for recording and once for playback, so both start
 * alike. The recorder is set as the runtime's Tap before the first frame, and its snapshot is read
 * back while that runtime still lives. Hash serves both recorder and playback, which compares its
 * own values with the stored ones.
 */
using System.Numerics;
using Ferrowind.Engine;

namespace Ferrowind.Tests.Engine;

public class ReplayEngineTests
{
    /// <summary>Drives its object from the stick, a finger and presses of its control; fails once, on a chosen frame.</summary>
    private sealed class Rover : Component
    {
        public int FailOnFrame = -1;
        public int Presses;
        private bool failed;
        protected override void FrameStep()
        {
            var p = Transform.LocalPosition;
            p.X += Input.GetJoystickAxis("Horizontal") * Time.FrameTime * 3;
            p.Z += Input.GetAxis("Vertical") * Time.FrameTime;
            if (Input.TouchCount > 0) p.Y = Input.GetTouch(0).Position.X * 0.001f;
            // The position is stored before the throw below, so the failing frame's movement still
            // counts in the hash.
            Transform.LocalPosition = p;
            if (Time.FrameCount == FailOnFrame && !failed)
            {
                failed = true;
                throw new InvalidOperationException("a failing component");
            }
        }
    }

    private static (Runtime Runtime, Rover Rover) World()
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3 });
        var o = new SceneObject("Rover");
        var rover = o.AddComponent(new Rover { FailOnFrame = 40 });
        o.AddComponent(new Button()).Bind(() => { rover.Presses++; rover.Transform.LocalPosition += Vector3.UnitY; });
        rt.Enter(o);
        return (rt, rover);
    }

    private static ulong Hash(Runtime rt)
    {
        var r = rt.FindByName("Rover")!.GetComponent<Rover>()!;
        var p = r.Transform.LocalPosition;
        // Raw float bits are mixed, not rounded values, so a change in the last bit of one
        // coordinate already changes the hash.
        return (ulong)BitConverter.SingleToInt32Bits(p.X) * 31 + (ulong)BitConverter.SingleToInt32Bits(p.Y) * 17 + (ulong)BitConverter.SingleToInt32Bits(p.Z) + (ulong)r.Presses;
    }

    [Fact]
    public void A_run_with_uneven_frames_input_presses_and_a_failing_frame_replays_to_the_same_state()
    {
        var (rt, rover) = World();
        var recorder = new ReplayRecorder(rt, new ReplayHeader(), Hash);
        rt.Tap = recorder;
        var jitter = new Random(5);
        int faults = 0;
        for (int i = 0; i < 400; i++)
        {
            rt.Input.SetJoystickAxis("Horizontal", MathF.Sin(i * 0.05f));
            rt.Input.SetAxis("Vertical", i % 50 < 25 ? 1 : 0);
            // Touches cover 5 of every 30 frames and overwrite Y, wiping out the height that
            // presses have added; Presses is therefore hashed on its own.
            if (i % 30 < 5) rt.Input.SetTouches([new Touch(1, new Vector2(i, 10), TouchPhase.Moved)]);
            else rt.Input.ClearTouches();
            if (i % 45 == 0) rt.Events.QueuePress(rt.FindByName("Rover")!);
            // As the window does: a frame that fails is logged and the game goes on.
            try { rt.RunFrame(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.01); }
            catch (InvalidOperationException) { faults++; }
        }
        Assert.Equal(1, faults);
        var endState = Hash(rt);
        var data = ReplayFile.Read(recorder.Snapshot());
        Assert.Equal(400, data.Frames.Count);
        // 400 frames of about 1/60 s last some 6.7 s, so six hashes amount to roughly one a
        // second.
        Assert.True(data.Hashes.Count >= 6);
        rt.Dispose();

        var (again, rover2) = World();
        using (again)
        {
            var playback = new ReplayPlayback(again, data, Hash);
            while (playback.Step()) { }
            Assert.Equal(data.Hashes.Count, playback.HashesChecked);
            Assert.Null(playback.FirstMismatchSecond);
            // Step counts the component's exception instead of letting it out, which is why the
            // loop above needs no catch.
            Assert.Equal(1, playback.Faults);
            Assert.Equal(endState, Hash(again));
            Assert.Equal(rover.Presses, rover2.Presses);
            Assert.True(rover2.Presses >= 8);
        }
    }
}
