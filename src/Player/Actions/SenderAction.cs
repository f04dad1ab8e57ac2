using FabletStandartAssets;

namespace Fablet.Actions;

/// <summary>Sends to the dispatcher named by "dispatcher" (one that is set to start by itself): a start sends nothing, "In" sends its value.</summary>
public class SenderAction : BaseAction
{
    public int dispatcherId = -1;

    public override void Initialize()
    {
        base.Initialize();
        dispatcherId = data.GetInt("dispatcher", -1);
    }

    public override void Begin()
    {
        base.Begin();
        Send(null);
    }

    public override void InvokeMethod(string? name, object? value)
    {
        if (name == "In")
        {
            Send(value);
            return;
        }

        base.InvokeMethod(name, value);
    }

    public override void InvokeMethod(string? name)
    {
        if (name == "In")
        {
            Send(null);
        }
    }

    private void Send(object? value)
    {
        if (Lookup(dispatcherId) is DispatcherAction { autoStart: true } dispatcher)
        {
            dispatcher.Dispatch(value);
        }
    }
}
