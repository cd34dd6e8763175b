/*
 * Checks that the headless client withstands bad server replies, once with a seeded batch of
 * malformed ones judged by its totals, and once with a single stalled reply sent through a
 * transport with a short timeout.
 */
using System.Diagnostics;
using System.Text;
using Lanefire.Engine;
using Lanefire.Tools.ClientFuzz;
using Xunit;

namespace Lanefire.Tests.Online;

/// <summary>The headless client against a server answering malformed replies (tools/ClientFuzz runs the full count).</summary>
public sealed class ClientFuzzTests
{
    [Fact]
    public void Malformed_replies_throw_nothing_half_apply_no_profile_and_leave_the_client_answering()
    {
        var r = ClientFuzzRun.Run(replies: 400, seed: 7, maxWall: TimeSpan.FromSeconds(60));
        Assert.True(r.Replies >= 400, r.Figures());
        Assert.True(r.Clean, r.Figures() + "\n" + string.Join("\n", r.Faults));
        // The run reached both outcomes of a profile reply, so the check had something to check.
        Assert.True(r.WholeApplied > 0 && r.Unchanged > 0, r.Figures());
    }

    [Fact]
    public void A_reply_that_stalls_after_its_headers_times_out_instead_of_holding_the_call()
    {
        var good = Encoding.UTF8.GetBytes("{\"status\":\"1\",\"message\":\"ok\"}");
        var server = new FuzzServer(new MalformedReplies(1))
        {
            Override = _ => new FuzzReply { Kind = "stall", Body = good, Delivery = Delivery.TooSlow, DelayMs = 20_000 },
        };
        // The reply's delay of 20,000 ms far outlasts both this 300 ms timeout and the 5 s wait
        // below, so the call can finish in time only by giving up.
        using var transport = new HttpWebTransport(() => Task.FromResult(new Uri(MalformedReplies.Loopback)), TimeSpan.FromMilliseconds(300), server);
        var call = WebCall.Post("/quorvane/api/api/latest_version/postdata/format/json");
        var watch = Stopwatch.StartNew();
        transport.Send(call);
        Assert.True(transport.WaitIdle(TimeSpan.FromSeconds(5)), "the call was still running after 5 s");
        // The lower bound sits just under the 300 ms timeout, so a call that failed at once for
        // another reason is caught as well.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 3000);
        Assert.Equal("Request timeout", call.error);
    }
}
