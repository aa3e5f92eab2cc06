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
}
