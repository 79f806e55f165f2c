namespace Bastionfray.Sdk.Debugger;

/// <summary>A page of the SDK's in-app debugger, filled through its <see cref="Screen"/> builder.</summary>
public abstract class CustomDebugger
{
    /// <summary>True rebuilds the page's content each time it is shown.</summary>
    public virtual bool ReSetupScreenOnShown => false;

    public abstract string GetTitle();

    public abstract int GetOrderIndex();

    public abstract void SetupScreen(Screen screen);
}
