using Velmora.Engine;

namespace Tessary.Narrel.Protocol;

/// <summary>Handles one incoming message, read from just after its kind.</summary>
public delegate void NetworkMessageDelegate(MessageBuffer incoming);

/// <summary>Message handlers by 16-bit kind; shared by the client service and the network core.</summary>
public sealed class NetworkMessageHandlers
{
    private readonly Dictionary<ushort, NetworkMessageDelegate> handlers = new();

    public int Count => handlers.Count;

    public void RegisterHandler(ushort msgType, NetworkMessageDelegate? handler)
    {
        if (handler == null)
        {
            Log.Error("Handler is null");
            return;
        }
        if (handlers.Remove(msgType)) Log.Info("Replace replace {0}", msgType);
        Log.Info("RegisterHandler msgType: {0} handler {1}", msgType, handler.Method.Name);
        handlers.Add(msgType, handler);
    }

    public void UnregisterHandler(ushort msgType)
    {
        if (!handlers.Remove(msgType))
        {
            Log.Info("Unregistered msgType " + msgType.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        Log.Info("UnregisterHandler msgType: {0}", msgType);
    }

    /// <summary>Adds every entry of <paramref name="newHandlers"/>; a kind present in both is an error.</summary>
    public void AddHandlers(NetworkMessageHandlers newHandlers)
    {
        ArgumentNullException.ThrowIfNull(newHandlers);
        foreach (var (kind, handler) in newHandlers.handlers) handlers.Add(kind, handler);
    }

    public NetworkMessageDelegate? GetHandler(ushort msgType) => handlers.GetValueOrDefault(msgType);

    public void ClearHandler() => handlers.Clear();
}
