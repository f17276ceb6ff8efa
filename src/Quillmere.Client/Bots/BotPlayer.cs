using Quillmere.Engine;
using Quillmere.Engine.Headless;

namespace Quillmere.Client.Bots;

/// <summary>
/// What a bot does, played through its host's input like a person at the keys: once its hero is
/// in the field it walks a while in one direction, stands a moment, strikes now and then and says
/// a line in the chat now and then (Enter, the line typed, Enter). Every choice comes from a random
/// sequence seeded by the bot's index, so a bot plays the same way in every run. Between frames it
/// sets the headless backend's devices for the next frame; the scripts read them as keys.
/// </summary>
internal sealed class BotPlayer
{
    private static readonly Key[] WalkKeys = [Key.W, Key.A, Key.S, Key.D];

    private static readonly string[] Lines =
    [
        "anyone near the den?", "slimes to the north", "on my way", "nice strike", "regrouping at the start",
    ];

    private readonly HeadlessBackend _devices;
    private readonly BotScripts _scripts;
    private readonly Random _random;
    private readonly HashSet<Key> _held = [];
    private readonly Func<bool> _inField;

    private Key _walking = Key.None;
    private float _walkLeft;
    private float _untilStrike;
    private float _untilChat;
    private int _chatStep;
    private string _chatLine = "";

    /// <param name="devices">The bot's own headless backend, whose devices the bot sets.</param>
    /// <param name="scripts">The bot's view of its scripts: its name, whether it is online.</param>
    /// <param name="index">The bot's number, the seed of its choices.</param>
    /// <param name="inField">Whether the bot's hero stands in the field (the field's world is loaded).</param>
    public BotPlayer(HeadlessBackend devices, BotScripts scripts, int index, Func<bool> inField)
    {
        _devices = devices;
        _scripts = scripts;
        _inField = inField;
        _random = new Random(index);
        _untilStrike = Between(1, 3);
        _untilChat = Between(2, 5);
    }

    /// <summary>Strikes made, lines said: what the bot has done so far.</summary>
    public int Strikes { get; private set; }

    public int LinesSaid { get; private set; }

    /// <summary>Joins the host's frame: the devices for the next frame are chosen at the end of each one.</summary>
    public void Attach(EngineHost host) => host.Stages.Add(FrameStage.End, ChooseNextInput);

    private float Between(float low, float high) => low + (float)_random.NextDouble() * (high - low);

    private void ChooseNextInput()
    {
        _held.Clear();
        string? typed = null;
        if (_scripts.Online && _inField())
        {
            float dt = GameTime.UnscaledDeltaTime;
            if (_chatStep > 0) typed = Chat();
            else
            {
                Walk(dt);
                Strike(dt);
                _untilChat -= dt;
                if (_untilChat <= 0) typed = Chat();
            }
        }
        _devices.Input = new InputSnapshot { PointerPosition = new(640, 360), Keys = _held, Text = typed };
    }

    private void Walk(float dt)
    {
        _walkLeft -= dt;
        if (_walkLeft <= 0)
        {
            // Mostly on the move, now and then a pause.
            bool pause = _random.NextDouble() < 0.2;
            _walking = pause ? Key.None : WalkKeys[_random.Next(WalkKeys.Length)];
            _walkLeft = pause ? Between(0.5f, 1.5f) : Between(1, 3);
        }
        if (_walking != Key.None) _held.Add(_walking);
    }

    private void Strike(float dt)
    {
        _untilStrike -= dt;
        if (_untilStrike > 0) return;
        // Held for one frame: the scripts see the press.
        _held.Add(Key.Space);
        _untilStrike = Between(2, 4);
        Strikes++;
    }

    // The chat line takes three frames: Enter gives it the keyboard, the line is typed, Enter sends it.
    private string? Chat()
    {
        switch (_chatStep)
        {
            case 0:
                _chatLine = Lines[_random.Next(Lines.Length)];
                _held.Add(Key.Enter);
                _chatStep = 1;
                return null;
            case 1:
                _chatStep = 2;
                return _chatLine;
            default:
                _held.Add(Key.Enter);
                _chatStep = 0;
                _untilChat = Between(8, 16);
                LinesSaid++;
                return null;
        }
    }
}
