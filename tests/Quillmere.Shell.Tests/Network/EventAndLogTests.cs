/*
 * Checks the plug-in's event queues and its log. Handlers are registered by object and method
 * name, fireIn and fireOut queue deliveries, and processInEvents or processOutEvents runs them on
 * the calling thread. The queues need a shell, so a headless one is created for each test and shut
 * down afterwards. The log level and the log observer are static, which is why the fixture sets
 * them up and puts them back.
 */
using System.Text.RegularExpressions;
using Norvane;

namespace Quillmere.Shell.Tests.Network;

[Collection(NetworkCollection.Name)]
public sealed class EventAndLogTests : IDisposable
{
    private readonly PluginLog _log = new();
    private readonly ShellHost _shell = ShellHost.CreateHeadless();

    public EventAndLogTests()
    {
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
    }

    public void Dispose()
    {
        _shell.Shutdown();
        // The level test leaves another level behind, and the setting is static.
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
        _log.Dispose();
    }

    /// <summary>
    /// Keeps the thread along with the value, so a test can tell where a handler ran. The plug-in
    /// finds these methods by name and fits the fired arguments to their parameters.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<(string What, int Thread)> Seen = new();

        public void onValue(int value) => Seen.Add(("value " + value, Environment.CurrentManagedThreadId));

        public void onPair(string a, object? b) => Seen.Add((a + "/" + b, Environment.CurrentManagedThreadId));

        public void onFail(int value) => throw new InvalidOperationException("handler broke on " + value);
    }

    [Fact]
    public void In_events_fired_from_pool_threads_are_delivered_in_firing_order_on_the_processing_thread()
    {
        var listener = new Listener();
        Assert.True(Event.registerIn("value", listener, nameof(Listener.onValue)));
        // If this doubled the subscription, each value would be seen twice and the comparison with
        // the fired list would fail.
        Assert.True(Event.registerIn("value", listener, nameof(Listener.onValue))); // replaces, not doubles

        var fired = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // i stays below 250, so the values of different threads cannot meet: thread 2 at
                // step 5 fires 2005.
                var v = t * 1000 + i;
                // Noting the value and firing it share one lock. Otherwise another thread could
                // fire between the two, and the list would no longer show the queue's order.
                lock (fired)
                {
                    fired.Add(v);
                    Event.fireIn("value", v);
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Empty(listener.Seen); // nothing runs before the main thread processes
        Event.processInEvents();

        Assert.Equal(fired.Select(v => "value " + v), listener.Seen.Select(s => s.What));
        Assert.All(listener.Seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
    }

    [Fact]
    public void deregisterIn_drops_subscriptions_and_events_not_yet_delivered()
    {
        var kept = new Listener();
        var dropped = new Listener();
        Event.registerIn("value", kept, nameof(Listener.onValue));
        Event.registerIn("value", dropped, nameof(Listener.onValue));
        Event.registerIn("pair", dropped, nameof(Listener.onPair));
        Event.fireIn("value", 1);
        Event.fireIn("pair", "a", null);

        // Both events are already queued here, so this must take out waiting deliveries as well as
        // subscriptions, and leave the one for kept.
        Event.deregisterIn(dropped);
        Event.fireIn("value", 2);
        Event.processInEvents();

        Assert.Equal(["value 1", "value 2"], kept.Seen.Select(s => s.What));
        Assert.Empty(dropped.Seen);

        // The dropped listener was the sole subscriber of "pair", so firing it now finds nobody
        // and logs a warning.
        Event.fireIn("pair", "b", 3);
        Assert.True(_log.Has(DEBUGLEVEL.WARNING, "Event::fireIn: event(pair) not found!"));
    }

    [Fact]
    public void A_handler_that_deregisters_another_stops_its_queued_delivery()
    {
        // The killer is registered first and its handler must run first: the victim's delivery is
        // already queued by then and has to be dropped while the queue is being processed.
        var victim = new Listener();
        var killer = new Killer(victim);
        Event.registerIn("value", killer, nameof(Killer.onValue));
        Event.registerIn("value", victim, nameof(Listener.onValue));
        Event.fireIn("value", 1);
        Event.processInEvents();
        Assert.Empty(victim.Seen);
    }

    private sealed class Killer(object victim)
    {
        public void onValue(int value) => Event.deregisterIn(victim);
    }

    [Fact]
    public void Broken_subscriptions_and_handlers_are_logged_and_never_escape()
    {
        var listener = new Listener();
        Assert.False(Event.registerIn("value", listener, "noSuchMethod"));
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, "noSuchMethod"));

        Event.registerIn("fail", listener, nameof(Listener.onFail));
        Event.registerIn("value", listener, nameof(Listener.onValue));
        // Three deliveries that fail in different ways: the handler throws, the argument has the
        // wrong type, there is one argument too many. The fourth is good and shows that the queue
        // goes on after them.
        Event.fireIn("fail", 7);
        Event.fireIn("value", "not a number");
        Event.fireIn("value", 1, 2);
        Event.fireIn("value", 8);
        Event.processInEvents();

        Assert.Equal(["value 8"], listener.Seen.Select(s => s.What));
        Assert.True(_log.Has(DEBUGLEVEL.ERROR, "handler broke on 7"));
        // One error for each failed delivery; the failed registration above is logged under
        // another name.
        Assert.Equal(3, _log.Lines.Count(l => l.Level == DEBUGLEVEL.ERROR && l.Line.Contains("Event::processInEvents")));
    }

    [Fact]
    public void Out_events_are_a_separate_queue()
    {
        var listener = new Listener();
        Event.registerOut("value", listener, nameof(Listener.onValue));
        Event.fireIn("value", 1);   // nobody listens on the in side
        Event.fireOut("value", 2);
        // Processing the in side must leave the waiting out event alone.
        Event.processInEvents();
        Assert.Empty(listener.Seen);
        Event.processOutEvents();
        Assert.Equal(["value 2"], listener.Seen.Select(s => s.What));
    }

    [Fact]
    public void Log_lines_carry_the_local_time_and_respect_the_level()
    {
        // Finalisers of earlier tests' connections may log meanwhile: look only at this test's lines.
        var token = Guid.NewGuid().ToString("N");
        (DEBUGLEVEL Level, string Line)[] Mine() => _log.Lines.Where(l => l.Line.Contains(token, StringComparison.Ordinal)).ToArray();
        void WriteAll()
        {
            Dbg.DEBUG_MSG("d " + token);
            Dbg.INFO_MSG("i " + token);
            Dbg.WARNING_MSG("w " + token);
            Dbg.ERROR_MSG("e " + token);
        }

        // A second of room on both sides: the stamp is cut to milliseconds, so a line written at
        // once could otherwise seem older than the time taken before it.
        var before = DateTime.Now.AddSeconds(-1);
        WriteAll();
        var after = DateTime.Now.AddSeconds(1);

        Assert.Equal([DEBUGLEVEL.DEBUG, DEBUGLEVEL.INFO, DEBUGLEVEL.WARNING, DEBUGLEVEL.ERROR], Mine().Select(l => l.Level));
        foreach (var (_, line) in Mine())
        {
            // The pattern is anchored at both ends, so nothing may stand before the stamp or after
            // the message.
            var m = Regex.Match(line, @"^\[(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2} \d{3})\] [diwe] " + token + "$");
            Assert.True(m.Success, line);
            var stamp = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss fff", null);
            Assert.InRange(stamp, before, after);
        }

        // Four lines are written per round, and the level sets how many pass: WARNING lets the
        // warning and the error through, which makes 2. Lines from earlier rounds stay in the log,
        // so the growth is counted.
        foreach (var (level, expected) in new[] { (DEBUGLEVEL.WARNING, 2), (DEBUGLEVEL.ERROR, 1), (DEBUGLEVEL.NOLOG, 0), (DEBUGLEVEL.INFO, 3) })
        {
            var start = Mine().Length;
            Dbg.debugLevel = level;
            WriteAll();
            Assert.True(expected == Mine().Length - start, level.ToString());
        }
    }
}
