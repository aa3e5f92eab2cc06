namespace Tessel;

/// <summary>Base of the generated receiver.</summary>
public class PKStub
{
    public IMessageReporter? owner { get; private set; }

    public void SetOwner(IMessageReporter? engine) => owner = engine;

    /// <summary>
    /// Decodes and dispatches one received message: true when this receiver took it. A message
    /// that cannot be decoded throws <see cref="MessageReadException"/> before any handler runs.
    /// </summary>
    public virtual bool ProcessMsg(CRecvedMsg rm) => false;

    /// <summary>Reports that a call's handler declined it.</summary>
    public void NeedImplement(string str) => owner?.Report(new ResultInfo(IResultLevel.IWrn, str));

    /// <summary>The message of a received call, which must carry its header options as well.</summary>
    protected static CMessage BodyOf(CRecvedMsg rm)
    {
        ArgumentNullException.ThrowIfNull(rm);
        return rm.msg is not null && rm.pkop is not null
            ? rm.msg
            : throw new MessageReadException($"msgID {rm.pkID} arrived without its message");
    }

    /// <summary>The failure of a call whose parameters could not be read; the message is dropped whole.</summary>
    protected static MessageReadException Undecodable(CRecvedMsg rm, string call)
    {
        ArgumentNullException.ThrowIfNull(rm);
        CMessage? m = rm.msg;
        return new MessageReadException(
            $"{call} (msgID {(short)rm.pkID}) could not be decoded: {m?.Remaining ?? 0} of {m?.msglength ?? 0} bytes left at byte {m?.position ?? 0}");
    }
}
