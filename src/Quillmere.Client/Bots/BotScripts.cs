using Quillmere.Engine;
using Quillmere.Lua;

namespace Quillmere.Client.Bots;

/// <summary>
/// A bot's view of its own scripts, through one small Lua function compiled in its state: before
/// the login it gives the network scripts the bot's name (the name a player would type on the login
/// panel), afterwards it tells whether the bot is online and which other players it has seen move.
/// The game's scripts stay as they are; a restart of the scripts (a new state) is followed.
/// </summary>
internal sealed class BotScripts : IDisposable
{
    // A player counts as seen moving once its position has changed in WALKED separate updates: one
    // jump (the server placing a player at its start) is not walking. Reported once, by the name
    // the server gave it.
    private const string ProbeSource = """
        local name = ...
        local WALKED = 4
        local last, steps, told = {}, {}, {}
        return function()
            local N = rawget(_G, "NorvaneLua")
            if type(N) ~= "table" or type(N.session) ~= "table" then return false end
            local s = N.session
            if not s.loggedIn then
                N.playerName = name
                return false
            end
            local seen
            for id, m in pairs(s.moves) do
                if id ~= s.playerId and not told[id] then
                    local l = last[id]
                    if l == nil or (m.x - l[1]) ^ 2 + (m.z - l[2]) ^ 2 >= 0.01 then
                        if l ~= nil then steps[id] = (steps[id] or 0) + 1 end
                        last[id] = { m.x, m.z }
                    end
                    if (steps[id] or 0) >= WALKED then
                        told[id] = true
                        seen = (seen ~= nil and seen .. "\n" or "") .. tostring(s.players[id] or ("player " .. id))
                    end
                end
            end
            return true, s.playerId, seen
        end
        """;

    private readonly string _name;
    private readonly Func<LuaState?> _state;
    private readonly HashSet<string> _seenMoving = new(StringComparer.Ordinal);
    private LuaState? _probedState;
    private LuaFunction? _probe;
    private int _sinceLook;

    /// <param name="name">The bot's name, asked for at the login.</param>
    /// <param name="state">The bot's current script state, or null while it has none.</param>
    public BotScripts(string name, Func<LuaState?> state)
    {
        _name = name;
        _state = state;
    }

    /// <summary>Logged in to the server.</summary>
    public bool Online { get; private set; }

    /// <summary>The player id the server gave the bot (0 before the login).</summary>
    public int PlayerId { get; private set; }

    /// <summary>The other players (by the name the server gave them) the bot has seen move.</summary>
    public IReadOnlyCollection<string> SeenMoving => _seenMoving;

    /// <summary>
    /// Joins the host's input stage ahead of the connection's events, so the name is in place
    /// before a finished connection sends the login.
    /// </summary>
    public void Attach(EngineHost host) => host.Stages.Add(FrameStage.Input, Look);

    private void Look()
    {
        // Every frame until the login (the name must be there when it goes), then twice a second.
        if (Online && ++_sinceLook < 15) return;
        _sinceLook = 0;
        var probe = Probe();
        if (probe?.TryCall() is not { Length: > 0 } result) return;
        bool online = result[0] is true;
        if (online && !Online) EngineLog.Info("{0} is online as player {1}.", _name, result[1]);
        Online = online;
        PlayerId = online && result[1] is double id ? (int)id : 0;
        if (result.Length > 2 && result[2] is string seen)
        {
            foreach (var other in seen.Split('\n'))
                if (_seenMoving.Add(other)) EngineLog.Info("{0} sees {1} move.", _name, other);
        }
    }

    private LuaFunction? Probe()
    {
        var state = _state();
        if (state is null || state.IsDisposed || !state.IsStarted || state.IsRunning) return null;
        if (ReferenceEquals(state, _probedState) && _probe is { IsAlive: true }) return _probe;
        _probe?.Dispose();
        _probe = null;
        _probedState = state;
        using var make = (LuaFunction)state.DoString($"return function(...) {ProbeSource} end", "=bot")[0]!;
        _probe = make.Call(_name)[0] as LuaFunction;
        return _probe;
    }

    public void Dispose()
    {
        _probe?.Dispose();
        _probe = null;
    }
}
