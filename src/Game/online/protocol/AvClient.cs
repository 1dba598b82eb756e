/*
 * Offers the transport's call surface without a connection: a connect attempt is answered with a
 * disconnect message, and registrations and requests are dropped.
 */
namespace Game.Online;

/// <summary>The battle session's older JSON transport.</summary>
public sealed class AvClient : Tessera.Component
{
    public bool IsSocketConnected => false;
    public void StartJobs() { }
    public void ClearAllMessHandler() { }
    public void RegisterHandler(int type, Type handlerType) { }
    public void RegisterHandlerWithCallback(int type, Type responseType, Action<object> callBack, bool removeAfterCallBack) { }
    /// <summary>
    /// Ignores serverUrl; listeners learn the outcome only from the bus message.
    /// </summary>
    public void Connect(string serverUrl) => Brivelo.Utils.MessageBus.MessageBus.Annouce(new Brivelo.Utils.MessageBus.Message(MessageBusType.Evt_Online_Disconnect));
    /// <summary>
    /// Never invokes respCallback, so no caller may wait on it.
    /// </summary>
    public void SendRequest(BaseRequest req, Type respType, Action<BaseResponse>? respCallback) { }
}
