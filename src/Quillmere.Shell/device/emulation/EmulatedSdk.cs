using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quillmere.Shell.Emulation;

/// <summary>
/// The vendor SDK of an emulated phone, behind the activity's "doGameEvent". A game event is a JSON
/// object whose "event" names it; "login", "pay" and "logout" are answered a moment later (on a
/// thread of the SDK's own) with a JSON object through <paramref name="answer"/>, "code" 0 for
/// success. Other events are only recorded, as analytics events are. See docs/device.md.
/// </summary>
public sealed class EmulatedSdk(DeviceProfile profile, DeviceLog log, Action<string> answer)
{
    /// <summary>How long the SDK takes to answer.</summary>
    public static readonly TimeSpan AnswerDelay = TimeSpan.FromMilliseconds(150);

    private int _logins;
    private int _orders;
    private volatile bool _stopped;

    /// <summary>Drops every answer not yet given (the phone is going away).</summary>
    public void Stop() => _stopped = true;

    public void DoGameEvent(string? eventText)
    {
        log.Write("doGameEvent", eventText ?? "(null)");
        JsonObject? request = null;
        try
        {
            request = JsonNode.Parse(eventText ?? "") as JsonObject;
        }
        catch (JsonException)
        {
        }
        if (request is null)
        {
            Answer(new JsonObject { ["event"] = "", ["code"] = 1, ["message"] = "the game event is not a JSON object" });
            return;
        }
        string name = request["event"] is JsonValue v && v.TryGetValue(out string? s) ? s : "";
        switch (name)
        {
            case "login":
                int user = Interlocked.Increment(ref _logins);
                Answer(new JsonObject
                {
                    ["event"] = "login",
                    ["code"] = 0,
                    ["userId"] = $"emu-{1000 + user}",
                    ["token"] = $"emu-token-{user:D4}",
                    ["channel"] = profile.SdkChannelCode,
                });
                break;
            case "pay":
                string? product = request["productId"] is JsonValue p && p.TryGetValue(out string? ps) ? ps : null;
                double price = request["price"] is JsonValue pr && pr.TryGetValue(out double d) ? d : 0;
                if (string.IsNullOrEmpty(product) || !(price > 0))
                {
                    Answer(new JsonObject { ["event"] = "pay", ["code"] = 2, ["message"] = "a payment needs a productId and a price above 0" });
                    break;
                }
                Answer(new JsonObject
                {
                    ["event"] = "pay",
                    ["code"] = 0,
                    ["orderId"] = $"EMU-{Interlocked.Increment(ref _orders):D6}",
                    ["productId"] = product,
                    ["price"] = price,
                });
                break;
            case "logout":
                Answer(new JsonObject { ["event"] = "logout", ["code"] = 0 });
                break;
        }
    }

    private void Answer(JsonObject message)
    {
        string json = message.ToJsonString();
        _ = Task.Delay(AnswerDelay).ContinueWith(_ =>
        {
            if (_stopped) return;
            log.Write("onSDKCallback", json);
            answer(json);
        }, TaskScheduler.Default);
    }
}
