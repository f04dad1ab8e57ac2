namespace Fablet;

/// <summary>A behaviour with settings that are released when its project goes away.</summary>
public class SettingsBehaviour : BaseBehaviour
{
    public override void Initialize() => base.Initialize();

    /// <summary>Releases what the settings loaded; nothing in the base.</summary>
    public virtual void UnloadSettings()
    {
    }

    protected override void OnApplicationPause(bool pause)
    {
    }

    protected override void OnDestroy()
    {
    }
}
