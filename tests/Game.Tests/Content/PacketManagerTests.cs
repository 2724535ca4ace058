/*
 * Runs PacketManager against the server of a ContentScene and checks the order of the queue, the
 * request each packet turns into and the effect of a flush. Every test puts answers on s.Server,
 * queues packets with AddPacket and then calls s.Until, which waits until the packet callbacks
 * have filled the test's local variables.
 */
using Xunit;

namespace Game.Tests.Content;

public sealed class PacketManagerTests
{
    [Fact]
    public void Packets_run_one_at_a_time_and_listeners_hear_each_start_and_the_drain()
    {
        using var s = new ContentScene();
        s.Server.Put("a", "A");
        s.Server.Put("c", "C");
        var results = new List<string>();
        var finished = 0;
        var overlap = false;
        var paths = new[] { "a", "missing", "c" };
        for (int i = 0; i < paths.Length; i++)
        {
            // The callbacks run after the loop has ended, when the shared loop variable is already
            // 3, so each needs its own copy.
            int index = i;
            var packet = new TextPacket((error, text) => { results.Add(error == null ? text : "error"); finished++; });
            packet.SetPath(s.Server.BaseUrl + paths[i]);
            // A packet heard from before the one ahead of it has finished would be running beside it.
            packet.SetProgressCallback(_ => { if (finished != index) overlap = true; });
            PacketManager.Instance.AddPacket(packet);
        }
        // The last result alone is not enough to wait for: the final false in Connects belongs to
        // the drain, so the downloading flag must clear as well.
        s.Until(() => results.Count == 3 && !PacketManager.Instance.m_IsDownloading);
        Assert.Equal(["A", "error", "C"], results);
        Assert.False(overlap);
        // One true for each packet started, the failed one included, and a single false once the
        // queue is empty.
        Assert.Equal([true, true, true, false], s.Connects);
        Assert.Equal(["a", "missing", "c"], s.Server.Requests.Select(r => r.Path));
    }

    public enum kKIND { Get, Json, Form }

    [Theory]
    [InlineData(kKIND.Get, "GET", null)]
    [InlineData(kKIND.Json, "POST", "application/json; charset=utf-8")]
    [InlineData(kKIND.Form, "POST", "application/x-www-form-urlencoded")]
    public void A_packet_is_a_form_post_a_json_post_or_a_get_in_that_order(kKIND kind, string method, string? contentType)
    {
        using var s = new ContentScene();
        s.Server.Put("echo", "ok");
        byte[]? data = null;
        var packet = new BytesPacket((_, bytes) => data = bytes);
        packet.SetPath(s.Server.BaseUrl + "echo");
        if (kind != kKIND.Get) packet.AddBody("{\"a\":1}");
        // The form packet carries a JSON body as well, and the expected "name=mina" shows that
        // parameters win over a body.
        if (kind == kKIND.Form) packet.AddParameter("name", "mina");
        PacketManager.Instance.AddPacket(packet);
        s.Until(() => data != null);
        var seen = s.Server.Requests.Single();
        Assert.Equal(method, seen.Method);
        Assert.Equal(contentType, seen.ContentType);
        Assert.Equal(kind switch { kKIND.Json => "{\"a\":1}", kKIND.Form => "name=mina", _ => "" }, seen.Body);
        Assert.Equal("ok"u8.ToArray(), data);
    }

    [Fact]
    public void A_flush_empties_the_queue_and_a_packet_ending_after_it_takes_no_newer_one_with_it()
    {
        using var s = new ContentScene();
        s.Server.Put("a", "A");
        var results = new List<string>();
        // The flush is called from inside the first packet's own callback, while that packet is
        // still ending and the second one waits in the queue.
        var first = new TextPacket((_, t) => { results.Add(t); PacketManager.Instance.ResDownloadError(null); });
        first.SetPath(s.Server.BaseUrl + "a");
        var dropped = new TextPacket((_, t) => results.Add("dropped"));
        dropped.SetPath(s.Server.BaseUrl + "a");
        PacketManager.Instance.AddPacket(first);
        PacketManager.Instance.AddPacket(dropped);
        s.Until(() => results.Count == 1);
        // Queued after the flush. If the first packet removed the head of the queue when it ended,
        // this one would be lost and the wait below would not be met.
        var later = new TextPacket((_, t) => results.Add("later " + t));
        later.SetPath(s.Server.BaseUrl + "a");
        PacketManager.Instance.AddPacket(later);
        s.Until(() => results.Count == 2);
        Assert.Equal(["A", "later A"], results);
    }
}
