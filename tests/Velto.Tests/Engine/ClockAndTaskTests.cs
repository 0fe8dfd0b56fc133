/*
 * Checks the frame clock and the task runner by stepping a headless host by hand, at 1/30 s a
 * frame. Task bodies are local iterators that write frame numbers, names or flags into captured
 * variables, and the asserts read those after the steps. A started task runs to its first yield
 * inside Start, so the expected counts include that run as well as one for each later frame. Some
 * tests set RethrowComponentErrors to false, to see a failure logged while other tasks go on.
 */
using System.Collections;
using System.Numerics;
using Velto.Engine;
using Velto.Engine.Host;
using Velto.Engine.Scene;
using Velto.Engine.Tasks;
using Velto.Engine.Ui;
using Xunit;

namespace Velto.Tests.Engine;

public class ClockAndTaskTests
{
    /// <summary>
    /// Records both clocks once per frame, so the length of the list is also the number of updates.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<(float frameTime, float real)> seen = new();

        public override void Update()
        {
            var c = Platform.Clock;
            seen.Add((c.Time, c.RealtimeSinceStartup));
            // Frame time does not move within a frame.
            Assert.Equal(seen[^1].frameTime, c.Time);
        }
    }

    [Fact]
    public void Frame_time_advances_by_the_fixed_step_and_is_frozen_within_a_frame()
    {
        Probe? probe = null;
        using var host = new HeadlessHost(p => probe = p.Scene.Create("P").AddComponent<Probe>());
        host.Step(30);
        Assert.Equal(30, probe!.seen.Count);
        // Thirty frames of 1/30 s make 1 s, so the last sample is 1 and the first is already one
        // step past zero.
        Assert.Equal(1f, probe.seen[^1].frameTime, 3);
        Assert.Equal(1f / 30f, host.Platform.Clock.DeltaTime, 5);
        // Looks at each neighbouring pair, since a right total could hide one long and one short
        // frame.
        for (int i = 1; i < probe.seen.Count; i++)
            Assert.Equal(1f / 30f, probe.seen[i].frameTime - probe.seen[i - 1].frameTime, 4);
    }

    [Fact]
    public void Tasks_run_in_start_order_wait_and_stop_by_owner()
    {
        var log = new List<string>();
        var ownerA = new object();
        var ownerB = new object();
        using var host = new HeadlessHost(_ => { });
        var tasks = host.Platform.Tasks;

        // Logs before it yields, so an entry such as "a1" marks the second resume point of that
        // task.
        IEnumerator Body(string name, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                log.Add(name + i);
                yield return null;
            }
        }

        tasks.Start(ownerA, Body("a", 3));
        tasks.Start(ownerB, Body("b", 3));
        // Each runs to its first yield at once, in start order.
        Assert.Equal(["a0", "b0"], log);
        host.Step();
        Assert.Equal(["a0", "b0", "a1", "b1"], log);
        tasks.StopAll(ownerA);
        // Three steps are more than b needs: the first logs b2, the second lets the loop end, and
        // the third finds nothing to run. Task a was stopped before a2.
        host.Step(3);
        Assert.Equal(["a0", "b0", "a1", "b1", "b2"], log);
        Assert.False(tasks.AnyRunning(ownerA));
        Assert.False(tasks.AnyRunning(ownerB));
    }

    /// <summary>
    /// Follows one task through a timed wait, a condition and a nested iterator in turn, then stops
    /// an endless task by its handle.
    /// </summary>
    [Fact]
    public void Wait_seconds_wait_until_nested_and_stop_one()
    {
        using var host = new HeadlessHost(_ => { });
        var tasks = host.Platform.Tasks;
        var owner = new object();
        float? resumedAt = null;
        bool flag = false;
        bool untilPassed = false;
        bool nestedDone = false;

        IEnumerator Nested()
        {
            yield return new WaitSeconds(0.5f);
            nestedDone = true;
        }

        IEnumerator Waits()
        {
            yield return new WaitSeconds(1f);
            resumedAt = host.Platform.Clock.Time;
            yield return new WaitUntil(() => flag);
            untilPassed = true;
            yield return Nested();
        }

        var h = tasks.Start(owner, Waits());
        // 0.9 s is 27 frames, short of the 30 that the 1 s wait needs. The next 0.2 s adds 6 and
        // passes it.
        host.StepSeconds(0.9f);
        Assert.Null(resumedAt);
        host.StepSeconds(0.2f);
        Assert.NotNull(resumedAt);
        // The resume may come up to one frame after the second is full, with a small allowance for
        // float rounding.
        Assert.InRange(resumedAt!.Value, 1f, 1f + 1f / 30f + 1e-4f);
        // Five frames with the flag still false show that the task stays at the condition; one
        // frame after it is set must be enough.
        host.Step(5);
        Assert.False(untilPassed);
        flag = true;
        host.Step();
        Assert.True(untilPassed);
        // The nested 0.5 s wait needs 15 frames and 0.6 s gives 18. The outer task ends only once
        // the nested iterator has finished, which is why Running is checked last.
        host.StepSeconds(0.6f);
        Assert.True(nestedDone);
        Assert.False(h.Running);

        int count = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
        var f = tasks.Start(owner, Forever());
        host.Step(3);
        tasks.Stop(f);
        // The count is taken after Stop, so any later change would mean the task was still being
        // run.
        int at = count;
        host.Step(3);
        Assert.Equal(at, count);
    }

    [Fact]
    public void A_failing_task_ends_alone_and_is_logged()
    {
        // As the window runs it: failures are logged, not rethrown.
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { RethrowComponentErrors = false });
        // Bad passes its first yield inside Start and throws on the first step. Good is started
        // after it, so a count of at least 3 shows that the failure did not cut off the tasks
        // behind it.
        int other = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        host.Platform.Tasks.Start(this, Bad());
        host.Platform.Tasks.Start(this, Good());
        host.Step(3);
        Assert.True(other >= 3);
        Assert.True(host.Platform.Log.Contains("boom"));
    }

    /// <summary>
    /// With default options the exception comes out of Step with its own type, since Assert.Throws
    /// accepts no wrapper or subclass, and it is written to the log as well.
    /// </summary>
    [Fact]
    public void Under_test_a_failing_task_fails_the_step_that_ran_it()
    {
        using var host = new HeadlessHost(_ => { });
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
        host.Platform.Tasks.Start(this, Bad());
        var ex = Assert.Throws<InvalidOperationException>(() => host.Step(3));
        Assert.Equal("boom", ex.Message);
        Assert.True(host.Platform.Log.Contains("boom"));
    }
    /// <summary>Starts a task from its Update on a chosen frame, the way a controller starts one.</summary>
    private sealed class Starter : Component
    {
        /// <summary>
        /// Frame counts start at 0, so -1 matches no frame and the component stays idle until a
        /// test sets both fields.
        /// </summary>
        public int atFrame = -1;
        public IEnumerator? body;

        public override void Update()
        {
            if (Platform.Clock.FrameCount == atFrame && body != null) Platform.Tasks.Start(this, body);
        }
    }

    public static TheoryData<string> StartPlaces => new() { "before the first frame", "component update", "tap handler", "another task" };

    /// <summary>
    /// Starts the same body from four places in the loop and records the frame of each run. A task
    /// picked up twice in its starting frame would show as a repeated number, and one picked up
    /// late as a gap.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartPlaces))]
    public void Yield_null_resumes_once_on_each_following_frame_wherever_the_task_was_started(string where)
    {
        Starter? starter = null;
        UiButton? button = null;
        using var host = new HeadlessHost(p =>
        {
            starter = p.Scene.Create("S").AddComponent<Starter>();
            var c = p.Ui.CreateCanvas("C");
            var e = c.CreateElement("B");
            e.SizeDelta = new Vector2(400, 200);
            e.Add<UiImage>();
            button = e.Add<UiButton>();
        });
        var clock = host.Platform.Clock;
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                frames.Add(clock.FrameCount);
                yield return null;
            }
        }
        // Yields once first, so that Body is started while the task runner is resuming this task
        // in the next frame, not inside the outer Start call.
        IEnumerator Parent()
        {
            yield return null;
            host.Platform.Tasks.Start(this, Body());
        }

        host.Step(2);
        // After two steps the count is 2, so work done during the next frame sees 3 and the
        // expected list is 3, 4, 5.
        int first = clock.FrameCount + 1;
        switch (where)
        {
            case "before the first frame":
                // Started between frames, the body runs at once while the count is still 2, which
                // makes the list 2, 3, 4.
                first = clock.FrameCount;
                host.Platform.Tasks.Start(this, Body());
                break;
            case "component update":
                starter!.atFrame = first;
                starter.body = Body();
                break;
            case "tap handler":
                button!.AddListener(() => host.Platform.Tasks.Start(this, Body()));
                // Down and up are only queued here. The next step handles them and calls the
                // listener, so the point has to fall on the 400 by 200 button.
                host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Down, new Vector2(540, 960)));
                host.Platform.Ui.QueuePointer(new PointerEvent(PointerKind.Up, new Vector2(540, 960)));
                break;
            case "another task":
                host.Platform.Tasks.Start(this, Parent());
                break;
        }
        host.Step(4);
        Assert.Equal([first, first + 1, first + 2], frames);
    }

    /// <summary>
    /// At 30 frames a second 0.1 s is 3 frames and 2.2 s is 66. Such values have no exact float
    /// form, so a plain comparison of summed steps could resume one frame late.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(0.2f, 6)]
    [InlineData(1f / 30f, 1)]
    [InlineData(0.5f, 15)]
    [InlineData(2.2f, 66)]
    public void Waits_resume_on_the_first_frame_that_reaches_the_time(float seconds, int frames)
    {
        using var host = new HeadlessHost(_ => { });
        var clock = host.Platform.Clock;
        int? frameTimeResume = null, realTimeResume = null;
        IEnumerator Frame()
        {
            yield return new WaitSeconds(seconds);
            frameTimeResume = clock.FrameCount;
        }
        IEnumerator Real()
        {
            yield return new WaitRealtime(seconds);
            realTimeResume = clock.FrameCount;
        }
        // Starts the waits at frame 3 instead of 0, so the 0.1 s case must resume at frame 6 on
        // both clocks.
        host.Step(3);
        host.Platform.Tasks.Start(this, Frame());
        host.Platform.Tasks.Start(this, Real());
        // Two spare frames let a late resume show up as a wrong frame number and not as a missing
        // one.
        host.Step(frames + 2);
        Assert.Equal(3 + frames, frameTimeResume);
        Assert.Equal(3 + frames, realTimeResume);
    }

    [Theory]
    [InlineData(true)]  // the condition throws when first asked, as the task yields it
    [InlineData(false)] // the condition throws on a later frame
    public void A_throwing_wait_condition_ends_its_task_alone(bool atOnce)
    {
        using var host = new HeadlessHost(_ => { }, new HeadlessOptions { RethrowComponentErrors = false });
        int other = 0, polls = 0;
        bool after = false;
        IEnumerator Bad()
        {
            yield return new WaitUntil(() =>
            {
                // When atOnce is false, polls 1 and 2 return false and the third throws. When it
                // is true, the first poll throws inside Start, which must still return a handle.
                if (atOnce || ++polls > 2) throw new InvalidOperationException("bad condition");
                return false;
            });
            after = true;
        }
        IEnumerator Good()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
        var bad = host.Platform.Tasks.Start(this, Bad());
        host.Platform.Tasks.Start(this, Good());
        host.Step(5);
        Assert.False(bad.Running);
        Assert.False(after);
        // One run inside Start and five from the steps make 6, so the other task missed no frame.
        Assert.Equal(6, other);
        Assert.True(host.Platform.Log.Contains("bad condition"));
    }
}
