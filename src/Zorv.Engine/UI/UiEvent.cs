using Zorv.Engine.Core;

namespace Zorv.Engine.UI;

/// <summary>
/// A list of handlers a widget calls (a button's click, a slider's change). Handlers may add or remove handlers,
/// or destroy their object, while it is being raised: the call goes to the handlers present when it began.
/// </summary>
/// <remarks>
/// Main thread. When a handler throws, the others still run and the first exception is thrown afterwards, so the
/// frame's step logs it. On a copy made from a template, handlers that are methods of components of the template
/// are moved to the copy's components.
/// </remarks>
public sealed class UiEvent
{
    private List<Action> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        Exception? first = null;
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            throw new UiHandlerException(first);
        }
    }

    internal UiEvent CloneFor(CloneMap map) => new() { handlers = handlers.Select(h => UiEventRemap.Remap(h, map)).ToList() };
}

/// <summary>A list of handlers of one value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private List<Action<T>> handlers = [];

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        Exception? first = null;
        foreach (var handler in handlers.ToArray())
        {
            try
            {
                handler(value);
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null)
        {
            throw new UiHandlerException(first);
        }
    }

    internal UiEvent<T> CloneFor(CloneMap map) => new() { handlers = handlers.Select(h => UiEventRemap.Remap(h, map)).ToList() };
}

/// <summary>Thrown after all handlers of a <see cref="UiEvent"/> ran, when one of them failed.</summary>
public sealed class UiHandlerException(Exception inner) : Exception($"A UI event handler failed: {inner.Message}", inner);

internal static class UiEventRemap
{
    /// <summary>A handler that is a method of a template's component becomes the same method of the copy's component.</summary>
    public static TDelegate Remap<TDelegate>(TDelegate handler, CloneMap map)
        where TDelegate : Delegate
    {
        if (handler.Target is Component target && !handler.Method.IsStatic)
        {
            var copy = map.Remap(target);
            if (!ReferenceEquals(copy, target))
            {
                return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, handler.Method);
            }
        }

        return handler;
    }
}
