using LanternKit.Engine.Core;

namespace LanternKit.Host.Sdk;

/// <summary>The channel SDK as the host sees it: operations that do nothing here, and the queue of answers that arrive from any thread.</summary>
public class Proxy : Component
{
    [RunTimeState] public readonly Queue<Message> messages = new();

    public virtual void Init() { }

    public virtual void Login() { }

    public virtual void Logout() { }

    public virtual void Exit() { }

    public virtual void SubmitExtraData(SDKSubmitExtraDataArgs args) { }

    public virtual bool IsSupportExit() => false;

    public virtual string GetDeviceID() => "";

    public virtual string GetIMEICode() => "";

    public virtual void Bind() { }

    public virtual void Community() { }

    public virtual void CustomerService() { }

    public virtual void Relation(string type) { }

    public virtual void Cancellation() { }

    public virtual void LoginPanel_Btn1() { }

    public virtual void LoginPanel_Btn2() { }

    public virtual void CustomEvent(int type, string param) { }

    public void PushMessage(Message msg)
    {
        lock (messages)
        {
            messages.Enqueue(msg);
        }
    }

    /// <summary>
    /// Returns null at once when the queue is empty, never waiting for a message.
    /// </summary>
    public Message? PopMessage()
    {
        lock (messages)
        {
            return messages.TryDequeue(out var msg) ? msg : null;
        }
    }
}
