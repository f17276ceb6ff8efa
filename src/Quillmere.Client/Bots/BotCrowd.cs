using System.Text.Json;
using Quillmere.Engine;

namespace Quillmere.Client.Bots;

/// <summary>
/// The bots of one process (--bots N): bot1 … botN, each a whole game client on its own thread.
/// Started together, stopped together; their frame figures go into the run's --stats summary.
/// </summary>
internal sealed class BotCrowd
{
    /// <summary>How long a stopped bot may take to finish its frame and shut its game down.</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(15);

    private readonly BotClient[] _bots;

    public BotCrowd(int count, BotSettings settings)
    {
        _bots = new BotClient[count];
        for (int i = 0; i < count; i++) _bots[i] = new BotClient(i + 1, settings);
    }

    public IReadOnlyList<BotClient> Bots => _bots;

    public void Start()
    {
        EngineLog.Info("Starting {0} bot{1}: {2}.", _bots.Length, _bots.Length == 1 ? "" : "s", string.Join(", ", _bots.Select(b => b.Name)));
        foreach (var bot in _bots) bot.Start();
    }

    /// <summary>Blocks until every bot has ended (their limits) or <paramref name="stop"/> is set; then stops the rest.</summary>
    public int RunUntilEnded(WaitHandle stop)
    {
        while (!stop.WaitOne(TimeSpan.FromMilliseconds(100)))
        {
            if (_bots.All(b => b.Finished)) break;
        }
        return Stop();
    }

    /// <summary>Stops every bot and waits for them; the highest exit code among them (0 when all ended well).</summary>
    public int Stop()
    {
        foreach (var bot in _bots) bot.Stop();
        int code = 0;
        foreach (var bot in _bots)
        {
            if (!bot.Join(StopWait))
            {
                EngineLog.Warning("{0} did not end within {1} s of being stopped.", bot.Name, StopWait.TotalSeconds);
                code = Math.Max(code, 1);
                continue;
            }
            code = Math.Max(code, bot.ExitCode);
        }
        EngineLog.Info("Bots ended: {0}.", string.Join("; ", _bots.Select(Summary)));
        return code;
    }

    private static string Summary(BotClient bot)
    {
        var seen = bot.Scripts?.SeenMoving ?? [];
        return $"{bot.Name} saw {seen.Count} move, struck {bot.Player?.Strikes ?? 0} times, said {bot.Player?.LinesSaid ?? 0} lines";
    }

    /// <summary>The bots' part of the --stats summary: each bot's frames and frame work time.</summary>
    public void WriteStatistics(Utf8JsonWriter json)
    {
        json.WriteStartArray("bots");
        foreach (var bot in _bots)
        {
            if (bot.Statistics is not { } stats) continue;
            json.WriteStartObject();
            json.WriteString("name", bot.Name);
            stats.WriteFrameFigures(json);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
