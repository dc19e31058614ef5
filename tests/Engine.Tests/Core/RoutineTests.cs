/*
 * Checks when coroutines begin, resume and end. Most tests start the Wait iterator on an owner
 * behaviour, run frames on the headless host, and then look at the routine's IsFinished or at the
 * log. The iterators write "R." entries into the same CallLog as the owner's Recorder, so one list
 * shows where a routine runs among the engine's calls. Timed tests measure in unscaled time, which
 * keeps them valid at other time scales, including zero.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly CallLog log = new();
    private readonly HeadlessHost host = HeadlessHost.Start();
    private readonly Recorder owner;

    public RoutineTests()
    {
        host.Context.Clock.FixedDeltaTime = host.FrameDelta;
        owner = new GameObject("Owner").AddComponent<Recorder>();
        // Uses up the owner's Awake, OnEnable and Start, so that after the clear a test sees only
        // ordinary frames and its own routines.
        host.Tick();
        log.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields exactly one wait between two log entries. A null wait stands for one frame, as in a
    /// plain "yield return null".
    /// </summary>
    private IEnumerator Wait(object wait, string tag)
    {
        log.Add("R.begin " + tag);
        yield return wait;
        log.Add("R.end " + tag);
    }

    /// <summary>Real seconds from the start of the routine until it finished.</summary>
    private float RealSecondsUntilDone(Routine r, float maxSeconds = 10)
    {
        var start = Clock.unscaledTime;
        host.RunUntilOrFail(() => r.IsFinished, maxSeconds, "routine finished");
        return Clock.unscaledTime - start;
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(0.25f, 0.5f, 2f)]
    [InlineData(2f, 1f, 0.5f)]
    public void Game_second_waits_stretch_with_the_time_scale(float scale, float seconds, float expectedReal)
    {
        Clock.timeScale = scale;
        var r = owner.StartCoroutine(Wait(new WaitForSeconds(seconds), "game"));
        // The expected time is the seconds divided by the scale, for example 0.5 / 0.25 = 2.
        // Routines resume only on frames, so the result may be off by one frame; the extra
        // hundredth covers rounding.
        Assert.Equal(expectedReal, RealSecondsUntilDone(r), 1.01f / 60);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.03f)]
    [InlineData(0f)]
    public void Real_second_waits_ignore_the_time_scale(float scale)
    {
        // At scale zero game time stands still, so a wait that counted game seconds would not end
        // within the limit.
        Clock.timeScale = scale;
        var r = owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1.5f), "real"));
        Assert.Equal(1.5f, RealSecondsUntilDone(r), 1.01f / 60);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_resumes_after_the_frame_updates()
    {
        owner.onUpdate = o =>
        {
            // Cleared first, so the second tick does not start another pair of routines.
            o.onUpdate = null;
            o.StartCoroutine(Wait(null!, "frame"));
            o.StartCoroutine(Wait(WaitForEndOfFrame.Instance, "eof"));
        };
        host.Tick();
        host.Tick();
        // Both begin entries lie inside Update because StartCoroutine runs the body at once. The
        // end-of-frame wait resumes after LateUpdate of the same frame, while the null wait
        // resumes in the next frame, between Update and LateUpdate.
        Assert.Equal([
            "Owner.FixedUpdate", "Owner.Update", "R.begin frame", "R.begin eof", "Owner.LateUpdate", "R.end eof",
            "Owner.FixedUpdate", "Owner.Update", "R.end frame", "Owner.LateUpdate",
        ], log.Entries);
    }

    [Fact]
    public void Conditions_are_checked_once_a_frame()
    {
        bool open = false;
        int checks = 0;
        var until = owner.StartCoroutine(Wait(new WaitUntil(() => { checks++; return open; }), "until"));
        var whileClosed = owner.StartCoroutine(Wait(new WaitWhile(() => !open), "while"));
        host.RunFrames(5);
        // Five frames give five checks, so starting the routine does not itself test the
        // condition.
        Assert.Equal(5, checks);
        Assert.False(until.IsFinished || whileClosed.IsFinished);
        open = true;
        host.Tick();
        Assert.True(until.IsFinished && whileClosed.IsFinished);
    }

    private sealed class ManualOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Nested_routines_and_asynchronous_operations_resume_the_parent()
    {
        var op = new ManualOperation();
        IEnumerator Inner()
        {
            log.Add("R.inner");
            yield return new WaitForSeconds(0.5f);
            log.Add("R.inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();                           // an iterator runs inside this routine
            log.Add("R.after inner");
            yield return owner.StartCoroutine(Inner());    // a routine of its own, waited for
            log.Add("R.after routine");
            yield return op;
            log.Add("R.after op");
        }
        var r = owner.StartCoroutine(Outer());
        // Long enough for the two half-second waits in a row; the routine then stands at the
        // operation, which is not done yet.
        host.RunSeconds(1.2f);
        // The owner logs its own frame calls to the same list, so only the routines' entries are
        // compared.
        Assert.Equal(["R.inner", "R.inner done", "R.after inner", "R.inner", "R.inner done", "R.after routine"], log.Entries.Where(e => e.StartsWith("R.")));
        op.IsDone = true;
        host.Tick();
        Assert.True(r.IsFinished);
        Assert.Contains("R.after op", log.Entries);
    }

    [Fact]
    public void Stopping_one_or_all_routines_of_a_behaviour()
    {
        var body = Wait(new WaitForSeconds(0.1f), "one");
        var one = owner.StartCoroutine(body);
        var two = owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "two"));
        var three = owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "three"));
        // A routine can be stopped through the iterator it was started with or through the
        // returned handle.
        owner.StopCoroutine(body);
        owner.StopCoroutine(two);
        // Stopping takes effect at once, with no frame run in between.
        Assert.True(one.IsFinished && two.IsFinished && !three.IsFinished);
        owner.StopAllCoroutines();
        // Well past the 0.1 second waits, so a routine that was still running would have logged
        // its end.
        host.RunSeconds(0.5f);
        Assert.DoesNotContain(log.Entries, e => e.StartsWith("R.end"));
        Assert.Equal(0, host.Context.Routines.Count);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy behaviour")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void Routines_stop_when_their_behaviour_goes_or_its_object_is_deactivated(string how)
    {
        var parent = new GameObject("Parent");
        var b = new GameObject("Child", parent.transform).AddComponent<Recorder>();
        // Waits a single frame, so the two frames run below would be enough to log the end if the
        // routine were not stopped.
        var r = b.StartCoroutine(Wait(null!, "x"));
        switch (how)
        {
            case "destroy object": GameObject.Destroy(b.gameObject); break;
            case "destroy behaviour": GameObject.Destroy(b); break;
            case "deactivate object": b.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        host.RunFrames(2);
        Assert.True(r.IsFinished);
        Assert.DoesNotContain("R.end x", log.Entries);
        if (how.StartsWith("deactivate"))
        {
            // Reactivation does not bring a stopped routine back.
            b.gameObject.SetActive(true);
            parent.SetActive(true);
            host.RunFrames(2);
            Assert.DoesNotContain("R.end x", log.Entries);
        }
    }

    [Fact]
    public void Disabling_a_behaviour_keeps_its_routines_running()
    {
        var r = owner.StartCoroutine(Wait(new WaitForSeconds(0.1f), "x"));
        // Only the behaviour is switched off and its object stays active, which is what separates
        // this from the deactivation cases.
        owner.enabled = false;
        host.RunSeconds(0.2f);
        Assert.True(r.IsFinished);
        Assert.Contains("R.end x", log.Entries);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object_and_a_failing_one_is_logged_and_ends()
    {
        host.FailOnException = false;
        var errors = new List<string>();
        host.Context.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var inactive = new GameObject("Sleeper", null, active: false).AddComponent<Recorder>();
        var notStarted = inactive.StartCoroutine(Wait(null!, "never"));
        // The caller still gets a handle, one that is already finished, and the refusal is
        // reported as a logged error naming the object.
        Assert.True(notStarted.IsFinished);
        Assert.Single(errors);
        Assert.Contains("Sleeper", errors[0]);

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var failing = owner.StartCoroutine(Failing());
        // Here the exception comes from the condition while the scheduler checks it, not from the
        // routine's own body; it ends the routine all the same.
        var badCondition = owner.StartCoroutine(Wait(new WaitUntil(() => throw new InvalidOperationException("condition failed")), "bad"));
        host.RunFrames(2);
        Assert.True(failing.IsFinished && badCondition.IsFinished);
        Assert.Contains(host.Exceptions, e => e.Contains("step failed"));
        Assert.Contains(host.Exceptions, e => e.Contains("condition failed"));
    }

    [Theory]
    [InlineData(0.03f, 1f)]
    [InlineData(2f, 0.5f)]
    public void A_real_second_wait_started_at_another_time_scale_lasts_its_real_seconds_when_the_scale_changes(float startScale, float laterScale)
    {
        Clock.timeScale = startScale;
        var r = owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1.5f), "real"));
        host.RunSeconds(0.5f);
        Clock.timeScale = laterScale;

        // Half a second of the 1.5 has passed, so 1.0 must remain. Had the wait been turned into
        // game time at scale 0.03, it would be 0.045 game seconds, and the 0.03 left would run out
        // almost at once at scale 1.
        Assert.Equal(1.0f, RealSecondsUntilDone(r), 1.01f / 60);
    }
}
