using Tilewalk.Engine.Services;
namespace Tilewalk.Soak;

/// <summary>What a served address does with a request: answers after a delay, fails, or never answers.</summary>
public delegate (HttpOutcome Outcome, double AfterSeconds, string Body) HttpAnswer(string url);

public enum HttpOutcome
{
    Succeed,
    Fail,
    Hang,
}

/// <summary>
/// HTTP on the soak's virtual clock: every request is answered by the table it was given, at a virtual
/// moment, on the main thread, so a seed replays the same answers at the same frames.
/// </summary>
public sealed class VirtualHttp(HttpAnswer answer) : IHttp
{
    private readonly List<(double Due, HttpRequest Request, bool Ok, string Body)> _pending = new();
    private double _now;

    public int Requests { get; private set; }
    public int Hung { get; private set; }

    public HttpRequest Get(string url)
    {
        Requests++;
        var request = new HttpRequest(url);
        var (outcome, after, body) = answer(url);
        if (outcome == HttpOutcome.Hang) Hung++;
        else _pending.Add((_now + Math.Max(0, after), request, outcome == HttpOutcome.Succeed, body));
        return request;
    }

    /// <summary>Answers what has come due by <paramref name="now"/> (unscaled seconds).</summary>
    public void AdvanceTo(double now)
    {
        _now = now;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Due > now) continue;
            _pending.RemoveAt(i--);
            if (p.Request.IsDone) continue;
            if (p.Ok) p.Request.Complete(true, 200, null, p.Body);
            else p.Request.Complete(false, 503, "service unavailable", "");
        }
    }
}
