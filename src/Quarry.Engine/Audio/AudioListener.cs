namespace Quarry.Engine.Audio;

/// <summary>The ears of the scene, normally on the camera: positional sounds are attenuated and panned from here.</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => Runtime.Audio.AddListener(this);

    protected override void OnDisabled() => Runtime.Audio.RemoveListener(this);

    protected override void OnDestroyed() => Runtime.Audio.RemoveListener(this);
}
