/*
 * Turns named events into reflected method calls that run later, on whichever thread drains the
 * queue. Registering resolves a method name on a target object; firing copies the subscribers of
 * that moment into a pending list; processing swaps that list out and invokes the entries one by
 * one. Subscriptions and pending entries share one lock per queue, which is released while a
 * handler runs, so handlers may register, deregister or fire. A subscriber must be registered
 * before the event is fired, because later ones do not receive it.
 */
using System.Reflection;

namespace Norvane;

/// <summary>
/// The plug-in's event queue. In-events carry work done on pool threads (connect outcomes, close
/// requests) to the main thread: they may be fired from any thread and are delivered, in firing
/// order, when the main thread calls <see cref="processInEvents"/>. Out-events are the same
/// mechanism in a second, independent queue for notifications towards the game. Each client
/// (shell host) has its own two queues; the statics answer for the calling thread's client, and a
/// connection fires into the queues of the client that made it.
/// </summary>
public static class Event
{
    /// <summary>One client's two queues.</summary>
    internal sealed class Queues
    {
        /// <summary>
        /// The label only completes log texts such as "Event::processInEvents"; the two queues
        /// share no lock or list.
        /// </summary>
        internal readonly EventQueue In = new("In");
        internal readonly EventQueue Out = new("Out");
    }

    /// <summary>
    /// Looked up again on each access, so a call made while another client is current reaches that
    /// client's queue.
    /// </summary>
    private static EventQueue s_in => Quillmere.Shell.ShellHost.Current.Events.In;
    private static EventQueue s_out => Quillmere.Shell.ShellHost.Current.Events.Out;

    public static bool registerIn(string eventname, object obj, string funcname) => s_in.Register(eventname, obj, funcname);

    public static bool deregisterIn(object obj) => s_in.Deregister(obj);

    public static bool deregisterIn(string eventname, object obj, string funcname) => s_in.Deregister(eventname, obj, funcname);

    /// <summary>
    /// With no extra arguments, args is an empty array, which fits only a handler without
    /// parameters.
    /// </summary>
    public static void fireIn(string eventname, params object?[] args) => s_in.Fire(eventname, args);

    public static void processInEvents() => s_in.Process();

    public static bool registerOut(string eventname, object obj, string funcname) => s_out.Register(eventname, obj, funcname);

    public static bool deregisterOut(object obj) => s_out.Deregister(obj);

    public static bool deregisterOut(string eventname, object obj, string funcname) => s_out.Deregister(eventname, obj, funcname);

    public static void fireOut(string eventname, params object?[] args) => s_out.Fire(eventname, args);

    public static void processOutEvents() => s_out.Process();

    /// <summary>Drops every subscription and every event not yet delivered, in both queues.</summary>
    public static void clear()
    {
        // Read once so that both clears hit the same client. They take separate locks, so another
        // thread can fire between them.
        var queues = Quillmere.Shell.ShellHost.Current.Events;
        queues.In.Clear();
        queues.Out.Clear();
    }

    /// <summary>Drops the events fired but not yet delivered, keeping the subscriptions.</summary>
    public static void clearFiredEvents()
    {
        var queues = Quillmere.Shell.ShellHost.Current.Events;
        queues.In.ClearFired();
        queues.Out.ClearFired();
    }

    /// <summary>Number of in-events waiting for delivery (for diagnostics).</summary>
    public static int pendingInEvents => s_in.PendingCount;

    /// <summary>
    /// Binds a target to its resolved method. The strong reference keeps the target alive until it
    /// is deregistered or the queue is cleared.
    /// </summary>
    private sealed class Subscription(object target, string funcname, MethodInfo method)
    {
        public readonly object Target = target;
        public readonly string FuncName = funcname;
        public readonly MethodInfo Method = method;
    }

    /// <summary>
    /// One delivery to one subscriber: an event with three subscribers makes three of these, all
    /// sharing the same args array.
    /// </summary>
    private sealed class FiredEvent(string eventname, Subscription subscription, object?[] args)
    {
        public readonly string EventName = eventname;
        public readonly Subscription Subscription = subscription;
        public readonly object?[] Args = args;
        /// <summary>
        /// Set when the entry is cancelled and also when it is taken for delivery; read and written
        /// under the queue's lock.
        /// </summary>
        public bool Dropped;
    }

    internal sealed class EventQueue(string direction)
    {
        private readonly object _lock = new();
        private readonly Dictionary<string, List<Subscription>> _events = new(StringComparer.Ordinal);
        private List<FiredEvent> _fired = new();
        /// <summary>
        /// Spare list that trades places with _fired. It is the running batch while _processing is
        /// true and empty otherwise.
        /// </summary>
        private List<FiredEvent> _delivering = new();
        private bool _processing;

        public int PendingCount
        {
            // Counts deliveries, not fire calls, and leaves out the batch that is currently being
            // delivered.
            get { lock (_lock) return _fired.Count; }
        }

        public bool Register(string eventname, object obj, string funcname)
        {
            ArgumentNullException.ThrowIfNull(eventname);
            ArgumentNullException.ThrowIfNull(obj);
            ArgumentNullException.ThrowIfNull(funcname);

            // Resolved at registration, before taking the lock, so a wrong name is reported here
            // and leaves the subscriptions untouched.
            var method = FindMethod(obj.GetType(), funcname);
            if (method is null)
            {
                Dbg.ERROR_MSG("Event::register" + direction + ": " + obj + " function(" + funcname + ") not found!");
                return false;
            }

            lock (_lock)
            {
                if (!_events.TryGetValue(eventname, out var list))
                {
                    list = new List<Subscription>();
                    _events.Add(eventname, list);
                }
                // Registering the same target and method again replaces the entry instead of
                // doubling deliveries, and moves it to the end of the order. Events already fired
                // to the old entry stay pending.
                list.RemoveAll(s => ReferenceEquals(s.Target, obj) && s.FuncName == funcname);
                list.Add(new Subscription(obj, funcname, method));
            }
            return true;
        }

        /// <summary>
        /// The result tells only whether a subscription was removed. Undelivered events for the
        /// object are cancelled as well, including those left in a running batch.
        /// </summary>
        public bool Deregister(object obj)
        {
            lock (_lock)
            {
                var removed = false;
                foreach (var list in _events.Values)
                    removed |= list.RemoveAll(s => ReferenceEquals(s.Target, obj)) > 0;
                DropFired(e => ReferenceEquals(e.Subscription.Target, obj));
                return removed;
            }
        }

        public bool Deregister(string eventname, object obj, string funcname)
        {
            lock (_lock)
            {
                if (!_events.TryGetValue(eventname, out var list))
                    return false;
                var removed = list.RemoveAll(s => ReferenceEquals(s.Target, obj) && s.FuncName == funcname) > 0;
                DropFired(e => e.EventName == eventname && ReferenceEquals(e.Subscription.Target, obj) && e.Subscription.FuncName == funcname);
                return removed;
            }
        }

        public void Fire(string eventname, object?[] args)
        {
            lock (_lock)
            {
                // An emptied list stays in the dictionary after deregistration, so it counts as no
                // subscriber too. The event is then discarded, not kept for a later registration.
                if (!_events.TryGetValue(eventname, out var list) || list.Count == 0)
                {
                    Dbg.WARNING_MSG("Event::fire" + direction + ": event(" + eventname + ") not found!");
                    return;
                }
                foreach (var subscription in list)
                    _fired.Add(new FiredEvent(eventname, subscription, args));
            }
        }

        /// <summary>
        /// Delivers what was fired before this call began; events fired by the handlers themselves wait
        /// for the next call, so a handler that fires its own event cannot starve the frame.
        /// </summary>
        public void Process()
        {
            List<FiredEvent> batch;
            lock (_lock)
            {
                // A handler that calls this again returns at once; otherwise the nested call would
                // swap the lists beneath the running batch.
                if (_processing || _fired.Count == 0)
                    return;
                _processing = true;
                batch = _fired;
                _fired = _delivering;
                _delivering = batch;
            }

            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    FiredEvent fired;
                    // The lock covers only the check and the claim. Holding it through Deliver
                    // would make pool threads that fire wait for the handler.
                    lock (_lock)
                    {
                        fired = batch[i];
                        if (fired.Dropped)
                            continue;
                        // Claimed before the call, so a handler that deregisters itself affects
                        // only the entries after its own.
                        fired.Dropped = true;
                    }
                    Deliver(fired);
                }
            }
            finally
            {
                lock (_lock)
                {
                    // Runs even if an exception escapes Deliver; the rest of the batch is then
                    // discarded, and later calls can still process.
                    batch.Clear();
                    _processing = false;
                }
            }
        }

        public void Clear()
        {
            lock (_lock)
            {
                _events.Clear();
                DropFired(_ => true);
            }
        }

        public void ClearFired()
        {
            lock (_lock)
                DropFired(_ => true);
        }

        // Called under the lock: marks undelivered events so that a batch being delivered skips them too.
        private void DropFired(Predicate<FiredEvent> match)
        {
            foreach (var e in _fired)
                if (match(e)) e.Dropped = true;
            // Pending entries can be removed outright, but those in the running batch are only
            // flagged, since Process walks it by index and a removal would shift entries past it.
            _fired.RemoveAll(e => e.Dropped);
            if (_processing)
                foreach (var e in _delivering)
                    if (match(e)) e.Dropped = true;
        }

        private void Deliver(FiredEvent fired)
        {
            var method = fired.Subscription.Method;
            // Checked first because Invoke reports a wrong count with
            // TargetParameterCountException, which neither catch below handles, so it would end
            // the batch. For example, one argument fired at a two-parameter handler is logged and
            // skipped.
            if (method.GetParameters().Length != fired.Args.Length)
            {
                Dbg.ERROR_MSG("Event::process" + direction + "Events: event(" + fired.EventName + ") gives " + fired.Args.Length +
                              " argument(s), but " + fired.Subscription.Target + "." + fired.Subscription.FuncName + " takes " +
                              method.GetParameters().Length + "!");
                return;
            }

            try
            {
                // An exception thrown inside the handler arrives wrapped and is logged with its
                // inner exception; an argument of the wrong type raises ArgumentException before
                // the handler runs. Either way the next entry is still delivered.
                method.Invoke(fired.Subscription.Target, fired.Args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Dbg.ERROR_MSG("Event::process" + direction + "Events: event(" + fired.EventName + ") handler " +
                              fired.Subscription.FuncName + " failed: " + ex.InnerException);
            }
            catch (ArgumentException ex)
            {
                Dbg.ERROR_MSG("Event::process" + direction + "Events: event(" + fired.EventName + ") does not fit " +
                              fired.Subscription.FuncName + ": " + ex.Message);
            }
        }

        private static MethodInfo? FindMethod(Type type, string funcname)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
            // Walks from the runtime type up to its bases, one level at a time, because a plain
            // GetMethods call omits private methods of base classes. The first name match wins
            // whatever its parameters, so handler names should not be overloaded.
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                    if (m.Name == funcname)
                        return m;
            return null;
        }
    }
}
