/*
 * Drives the client's uploads on a fake clock through transports that fail, succeed or hang, and
 * checks when batches go out and what they hold. The tests rely on failures lengthening the push
 * interval by a second each and on a failed batch staying queued for the next upload.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

/// <summary>The upload timer on the core, with a fake clock: what goes out, and when.</summary>
public sealed class UploadTimingTests
{
    [Fact]
    public void Failures_back_off_3_4_5_s_resend_the_batch_after_newer_events_and_one_success_restores_3_s()
    {
        using var dir = new TempFolder();
        var sentAt = new List<float>();
        // One answer per upload, in order, where 0 means no answer at all. A fifth upload would
        // find the queue empty and throw, so the runs below must cause exactly four.
        var answers = new Queue<int>([500, 0, 200, 200]);
        // The answer function needs the launch's clock, but the launch needs the transport first.
        // The clock is therefore filled in before the first run, and no upload may start earlier.
        FakeClock? clock = null;
        var transport = new FakeTransport();
        transport.Answer = _ =>
        {
            sentAt.Add(clock!.GameTime);
            int status = answers.Dequeue();
            return status == 200 ? new TransportResponse(200, null, "") : status == 0 ? TransportResponse.NoAnswer("Connection refused") : new TransportResponse(status, "HTTP/1.1 500 Internal Server Error", "");
        };
        using var launch = new CoreLaunch(dir.Path, transport);
        clock = launch.Clock;

        // Uploads fall at about 3, 7, 12 and 15 s, while the runs end at 3.5, 8, 13.5 and 17 s, so
        // each event is logged between two uploads.
        launch.Run(3.5f);
        launch.Client.LogEvent("after_first");
        launch.Run(4.5f);
        launch.Client.LogEvent("after_second");
        launch.Run(5.5f);
        launch.Client.LogEvent("after_success");
        launch.Run(3.5f);

        var batches = transport.Batches().Select(b => string.Join(" ", b.Select(Wire.Type))).ToList();
        // A failed batch goes back behind what was recorded while it was out (nothing here), so the list keeps its order.
        Assert.Equal(["install session_start", "install session_start after_first", "install session_start after_first after_second", "after_success"], batches);
        float[] gaps = [4f, 5f, 3f];
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(sentAt[i + 1] - sentAt[i], gaps[i], gaps[i] + 0.05f);
        Assert.InRange(sentAt[0], 3f, 3.05f);
        Assert.Equal(3f, launch.Settings.PushInterval);
        Assert.Equal(["API ERROR: HTTP/1.1 500 Internal Server Error", "API ERROR: Connection refused"], launch.Diagnostics.Errors);
    }

    [Fact]
    public void An_upload_past_its_timeout_is_ended_and_its_batch_waits_for_the_next()
    {
        using var dir = new TempFolder();
        var never = new HangingTransport();
        using var launch = new CoreLaunch(dir.Path, configure: s => { s.Transport = never; s.UploadTimeout = 2f; });
        launch.Run(3.5f);
        Assert.Equal(1, never.Sent);
        // The upload left at about 3 s and the clock now reaches 5.6 s, past its 2 s limit but
        // before another upload is due.
        launch.Run(2.1f);
        Assert.True(never.LastToken.IsCancellationRequested);
        Assert.Contains("API ERROR: Request timeout", launch.Diagnostics.Errors);
        Assert.Equal(2, launch.Client.QueuedEventCount);
        Assert.Equal(4f, launch.Settings.PushInterval);
    }

    /// <summary>A transport whose requests end only when cancelled.</summary>
    private sealed class HangingTransport : IAnalyticsTransport
    {
        public int Sent;
        public CancellationToken LastToken;

        public Task<TransportResponse> SendAsync(TransportRequest request, CancellationToken cancellationToken)
        {
            Sent++;
            LastToken = cancellationToken;
            var answer = new TaskCompletionSource<TransportResponse>();
            // Cancelling completes the task with an ordinary no-answer response, so the awaiting
            // client gets a result and not an exception.
            cancellationToken.Register(() => answer.TrySetResult(TransportResponse.NoAnswer("Request timeout")));
            return answer.Task;
        }
    }
}
