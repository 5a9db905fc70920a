namespace Vellora.Server.Dispatch;

/// <summary>
/// The handlers of one level, one per request name. Registering a name that another level serves,
/// or a name twice, fails at start, so each request has exactly one handler.
/// </summary>
public sealed class RequestTable<THandler> where THandler : Delegate
{
    private readonly Dictionary<string, THandler> _handlers = new(StringComparer.Ordinal);

    public RequestTable(RequestLevel level) => Level = level;

    public RequestLevel Level { get; }

    /// <summary>Every name that has a handler here.</summary>
    public IEnumerable<string> Names => _handlers.Keys;

    public RequestTable<THandler> On(string en, THandler handler)
    {
        var level = RequestLevels.Of(en);
        if (level != Level)
        {
            throw new InvalidOperationException(level is null
                ? $"\"{en}\" is not a request; add it to {nameof(RequestLevels)} first"
                : $"\"{en}\" is served at the {level} level, not at the {Level} level");
        }
        if (!_handlers.TryAdd(en, handler)) throw new InvalidOperationException($"\"{en}\" has a handler already");
        return this;
    }

    /// <summary>The handler of a request of this level; false when it is not built yet (or not of this level).</summary>
    public bool TryGet(string en, out THandler handler) => _handlers.TryGetValue(en, out handler!);

    public bool Handles(string en) => _handlers.ContainsKey(en);
}
