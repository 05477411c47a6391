/*
 * Couples a trigger volume to two things that are tracked separately: the player's movement flags
 * and the look and sound of the scene around the camera. Trigger callbacks pass the player's
 * capsule to PlayerInWater or PlayerLeft, which write the flags on the walker and remember through
 * swimTimeState whether a swim has begun. OnFrame instead tests the camera's position, and on a
 * change of effectsState runs StartUnderwater or StopUnderwater, with WhileUnderwater in between.
 * OnFirstFrame has to come first, because it finds the components and captures the scene values
 * that StopUnderwater writes back. Splashes, ripples, trails and bubbles go out through EmitBurst.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Audio;
using Quarry.Engine.Physics;
using Quarry.Engine.Rendering;
using Quarry.Weapons;
using Quarry.WorldSupport;

namespace Quarry.Player;

/// <summary>
/// A body of water: a trigger volume (on the water object, tag "Water", layer 18) whose top is the
/// surface. While the player's body is inside it decides each physics step whether the player wades,
/// swims, is below the surface or holds breath, and the movement component acts on those flags. It
/// splashes what falls in, leaves ripples and trails on the surface, and while the camera is under the
/// surface swaps in the under-water fog, light and sound, restoring the scene's own when it comes up.
/// </summary>
public sealed class WaterZone : Component
{
    public AudioClip? underwaterSound;
    public AudioSource[] aboveWaterAudioSources = [];
    /// <summary>The surface seen from below, shown only while the camera is under water.</summary>
    public Transform? waterPlane;
    /// <summary>The surface seen from above.</summary>
    public Transform? waterPlaneTop;
    /// <summary>
    /// Height at which waterPlane is held while it follows the player. OnFirstFrame overwrites it
    /// with the plane's own height when there is a usable plane.
    /// </summary>
    public float underwaterYpos;
    /// <summary>
    /// Seconds of game time between two ripples while the player gives no movement input.
    /// </summary>
    public float rippleEmitDelay = 0.5f;

    public bool changeSunlightColor;
    public Light? SunlightObj;
    /// <summary>
    /// Only X, Y and Z reach the light; Rgb drops the fourth component, here and for the other
    /// under-water colours.
    /// </summary>
    public Vector4 underwaterSunightColor = new(0.15f, 0.32f, 0.4f, 1f);
    public bool underwaterLightEnabled;
    public Vector4 underwaterLightColor = new(0.15f, 0.32f, 0.4f, 1f);
    public bool underwaterFogEnabled;
    public FogMode underwaterFogMode = FogMode.Linear;
    public Vector4 underwaterFogColor = new(0.15f, 0.32f, 0.4f, 1f);
    public float underwaterFogDensity = 0.15f;
    public float underwaterLinearFogStart;
    public float underwaterLinearFogEnd = 15f;

    public bool useCausticsLight;
    public Light? causticsLight;
    /// <summary>
    /// The caustic pattern's frames. The engine's lights project no pictures, so a frame is the caustics
    /// light's brightness: stepping through them makes the light under water shimmer.
    /// </summary>
    public float[] frames = [];
    /// <summary>
    /// Read once, in OnFirstFrame, to set the repeat interval of NextFrame; a later change does not
    /// alter the pace.
    /// </summary>
    public float fps = 30f;
    public int index;

    // The scene's own look, captured before the first frame and put back on surfacing.
    public bool fogEnabled;
    /// <summary>
    /// Keeps this default when the scene starts without fog; fogEnabled then makes StopUnderwater
    /// choose Off instead.
    /// </summary>
    public FogMode origFogMode = FogMode.Linear;
    public Vector3 origFogColor;
    public float origFogDensity = 0.15f;
    public float origLinearFogStart = 15f;
    public float origLinearFogEnd = 30f;
    public Vector3 origLightColor;
    public Vector3 origSunightColor;

    /// <summary>
    /// Set on the first swimming step and cleared only when the player leaves the volume or at
    /// start, so wading for a moment and swimming again does not restart swimStartTime.
    /// </summary>
    public bool swimTimeState;
    /// <summary>
    /// True while the under-water look is in force, so starting and stopping run once per change
    /// and not per frame.
    /// </summary>
    public bool effectsState;
    public float rippleEmitTime;
    /// <summary>
    /// Starts well in the past so the 0.6 s gap in OnTriggerEnter cannot hold back a splash at time
    /// zero.
    /// </summary>
    public float lastSplashTime = -10f;
    public float splashTrailTime;
    public Vector3 splashPos;
    public Vector3 trailPos;
    public float particlesYPos;
    public float particleForwardPos;
    public AudioSource? audioSource;

    /// <summary>Effects: set by the scene (they would otherwise come with the weapon's impact effects).</summary>
    public SceneObject? waterSplash;
    public SceneObject? rippleEffect;
    public SceneObject? bubblesEffect;
    public SceneObject? splashTrail;

    public SceneObject? mainCameraObj;
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Footsteps? FootstepsComponent;
    public CameraControl? CameraControlComponent;
    public PlayerWeapons? PlayerWeaponsComponent;

    private Collider? _volume;
    /// <summary>
    /// Scratch list reused by EmitBurst, which can run every frame, so that no new list is
    /// allocated per burst.
    /// </summary>
    private readonly List<ParticleEmitter> _emitters = new();

    /// <summary>Height of the surface: the top of the water volume.</summary>
    public float WaterTop => (_volume ??= Get<Collider>())?.WorldBounds.Max.Y ?? Transform.Position.Y;

    protected override void OnFirstFrame()
    {
        _volume = Get<Collider>();
        var camera = Runtime.Rendering.MainCamera;
        mainCameraObj = camera?.Owner;
        CameraControlComponent = mainCameraObj?.Get<CameraControl>();
        playerObj = CameraControlComponent?.playerObj;
        weaponObj = CameraControlComponent?.weaponObj;
        FPSWalkerComponent = playerObj?.Get<FPSRigidBodyWalker>();
        // Footsteps supplies the splash clip; it is looked up on the walker's camera object first,
        // then on the main camera's parent.
        FootstepsComponent = FPSWalkerComponent?.CameraObj?.Get<Footsteps>() ?? mainCameraObj?.Parent?.Get<Footsteps>();
        PlayerWeaponsComponent = weaponObj?.Get<PlayerWeapons>();

        // The lean capsule reaches out of the body sideways; it must not count as the player in the water.
        var lean = FPSWalkerComponent?.leanObj?.Get<Collider>();
        if (_volume is not null && lean is not null) Runtime.Physics.SetPairIgnored(_volume, lean);

        // The source is only set up here. StartUnderwater plays it and StopUnderwater pauses it,
        // and it keeps the clip assigned now.
        audioSource = Owner.Add<AudioSource>(a =>
        {
            a.Clip = underwaterSound;
            a.Loop = true;
            a.Volume = 0.8f;
            a.SpatialBlend = 0f;
        });

        // The capture must precede any call to StartUnderwater, or the under-water values would be
        // stored as the scene's own.
        var settings = Runtime.Rendering.Settings;
        var fog = settings.Fog;
        fogEnabled = fog.Mode != FogMode.Off;
        if (fogEnabled) origFogMode = fog.Mode;
        origFogColor = fog.Color;
        origFogDensity = fog.Density;
        origLinearFogStart = fog.Start;
        origLinearFogEnd = fog.End;
        origLightColor = settings.AmbientColor;
        SunlightObj ??= FirstSun();
        if (SunlightObj is not null) origSunightColor = SunlightObj.Color;

        // A surface that is the volume's own object, or holds it, would switch the water off with it when
        // hidden: the player would be left swimming in the air, and the surface gone for good.
        waterPlane = Hideable(waterPlane, nameof(waterPlane));
        waterPlaneTop = Hideable(waterPlaneTop, nameof(waterPlaneTop));
        if (waterPlane is not null)
        {
            // The height is taken before the plane is hidden and before WhileUnderwater starts
            // moving it.
            underwaterYpos = waterPlane.Position.Y;
            waterPlane.Owner.SetActive(false);
        }
        if (causticsLight is not null) causticsLight.Enabled = false;
        waterPlaneTop?.Owner.SetActive(true);
        bubblesEffect?.SetActive(false);

        swimTimeState = false;
        if (FPSWalkerComponent is { } walker)
        {
            walker.inWater = false;
            walker.swimming = false;
            walker.belowWater = false;
            walker.holdingBreath = false;
            walker.canWaterJump = true;
        }
        // Both checks matter: without frames there is nothing to step, and a zero rate would
        // divide by zero. At 30 fps the call comes about every 0.033 s.
        if (frames.Length > 0 && fps > 0f) CallRepeating(nameof(NextFrame), 1f / fps, 1f / fps);
    }

    /// <summary>
    /// Returns the plane if it can be hidden without switching off the volume, otherwise null. The
    /// caller stores the result in the field, so the later null checks skip a rejected plane
    /// altogether.
    /// </summary>
    private Transform? Hideable(Transform? plane, string field)
    {
        if (plane is null || !Owner.IsChildOf(plane.Owner)) return plane;
        Log.Warning($"<color=red>{Owner.Name}: {field} holds the water volume</color>; it is left shown, never hidden");
        return null;
    }

    /// <summary>
    /// First active directional light, used when none was assigned. Null is a valid result: the
    /// sunlight colour is then neither captured nor changed.
    /// </summary>
    private Light? FirstSun()
    {
        foreach (var light in Runtime.Rendering.Lights)
            if (light.Kind == LightKind.Directional && light.IsActiveAndEnabled) return light;
        return null;
    }

    // ---- the player in the water ---------------------------------------------------------------------

    protected override void OnTriggerStay(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } walker) PlayerInWater(walker, other);
    }

    /// <summary>
    /// Called on entry and again for each stay callback, so the flags follow the capsule's current
    /// height as the player sinks, rises or wades.
    /// </summary>
    private void PlayerInWater(FPSRigidBodyWalker walker, Collider body)
    {
        var now = (float)Time.Now;
        var top = WaterTop;
        var playerTop = body.WorldBounds.Max.Y;
        walker.inWater = true;
        // Swimming starts when at most 0.95 of the capsule stands above the surface. With the
        // surface at 10, a capsule top at 10.92 swims but is not belowWater, at 10.90 or lower it
        // is both, and at 11 the player wades.
        if (playerTop - 0.95f <= top)
        {
            if (!swimTimeState)
            {
                walker.swimStartTime = now;
                swimTimeState = true;
            }
            walker.swimming = true;
            walker.belowWater = playerTop - 0.9f <= top;
        }
        else
        {
            walker.swimming = false;
            walker.belowWater = false;
        }

        // Breath depends on the eyes, not the capsule. The dive time is stamped only on the step
        // that begins the dive, and the return keeps ripples and trails off the surface while the
        // eyes are under it.
        if (walker.eyePos.Y <= top)
        {
            if (!walker.holdingBreath) walker.diveStartTime = now;
            walker.holdingBreath = true;
            return;
        }
        walker.holdingBreath = false;
        // Lifted a hair above the surface so the effect does not lie exactly in its plane.
        var at = body.Owner.Transform.Position with { Y = top + 0.0005f };
        if (walker.inputX == 0f && walker.inputY == 0f)
        {
            if (rippleEffect is not null)
            {
                rippleEffect.Transform.Position = at;
                // The effect is moved on each step but emits only after the delay, so a ripple
                // appears where the player is at that moment.
                if (now - rippleEmitTime > rippleEmitDelay)
                {
                    EmitBurst(rippleEffect);
                    rippleEmitTime = now;
                }
            }
        }
        else if (now - splashTrailTime > 0.075f)
        {
            trailPos = at;
            if (splashTrail is not null)
            {
                splashTrail.Transform.Position = at;
                EmitBurst(splashTrail);
            }
            splashTrailTime = now;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var now = (float)Time.Now;
        if (FPSRigidBodyWalker.OfCapsule(other) is { } walker)
        {
            // The flags are set on entry itself, without waiting for the first stay callback.
            PlayerInWater(walker, other);
            // Walking in on the ground makes no splash; jumping or falling in does.
            if (walker.jumping || !walker.grounded) Splash(other.Owner.Transform.Position);
            return;
        }
        var o = other.Owner;
        // Other colliders tagged as the player are dropped here, so only the capsule handled above
        // can splash for the player.
        if (o.Tag == EmberObjectPool.PlayerTag) return;
        var splashes = o.Tag is "Usable" or "Metal" or "Wood" or "Glass" or "Flesh" || o.Name == "Chest";
        // With the surface at 10, the object must be above 9.6, which leaves out things entering
        // from the side or below. The 0.6 s gap is shared by all objects and also counts from the
        // player's splash, though the player's own splash does not wait for it.
        if (splashes && o.Transform.Position.Y > WaterTop - 0.4f && now - lastSplashTime > 0.6f)
            Splash(o.Transform.Position);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (FPSRigidBodyWalker.OfCapsule(other) is { } walker) PlayerLeft(walker);
    }

    /// <summary>
    /// Also called from OnFrame when the player object is inactive, so clearing the flags does not
    /// depend on a trigger exit arriving.
    /// </summary>
    private void PlayerLeft(FPSRigidBodyWalker walker)
    {
        swimTimeState = false;
        walker.inWater = false;
        walker.swimming = false;
        walker.belowWater = false;
        walker.holdingBreath = false;
        walker.canWaterJump = true;
    }

    private void Splash(Vector3 position)
    {
        var top = WaterTop;
        splashPos = position with { Y = top + 0.01f };
        var clip = FootstepsComponent?.waterLand;
        // The sound is played only if the live object pool belongs to this same runtime; otherwise
        // the splash is visual only. It sounds at the body's position, while the effect sits on
        // the surface.
        if (clip is not null && EmberObjectPool.instance.Alive() && ReferenceEquals(EmberObjectPool.instance!.Runtime, Runtime))
            PlayAudioAtPos.PlayClipAt(clip, position, 1f, 1f, 1f, 1f, 500f);
        if (waterSplash is not null)
        {
            waterSplash.Transform.Position = splashPos;
            EmitBurst(waterSplash);
        }
        lastSplashTime = (float)Time.Now;
    }

    /// <summary>
    /// Fires the burst of each active emitter under the effect. Inactive ones are skipped, so
    /// bubblesEffect has to be switched on before this has any effect. The second clear drops the
    /// references until the next call.
    /// </summary>
    private void EmitBurst(SceneObject effect)
    {
        _emitters.Clear();
        effect.GetAllInChildren(_emitters, includeInactive: false);
        foreach (var e in _emitters) e.Emit(e.BurstCount);
        _emitters.Clear();
    }

    // ---- the camera under the surface ------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (playerObj is not null && !playerObj.ActiveInHierarchy)
        {
            if (FPSWalkerComponent is { } walker) PlayerLeft(walker);
            if (effectsState) StopUnderwater();
            return;
        }
        if (mainCameraObj is null || _volume is null) return;
        var cam = mainCameraObj.Transform;
        // The test point lies 0.2 below the camera along its own up axis, so the look changes
        // slightly before the lens reaches the surface: with the surface at 10, a level camera at
        // 10.15 tests 9.95 and counts as under. The sides of the bounds count too, not just the
        // height.
        var below = _volume.WorldBounds.Contains(cam.Position - cam.Up * 0.2f);
        if (below && !effectsState) StartUnderwater();
        else if (!below && effectsState) StopUnderwater();
        if (effectsState) WhileUnderwater(cam);
    }

    private void StartUnderwater()
    {
        effectsState = true;
        if (audioSource?.Clip is not null) audioSource.Play();
        foreach (var s in aboveWaterAudioSources) s?.Pause();
        bubblesEffect?.SetActive(true);
        if (PlayerWeaponsComponent.Alive()) PlayerWeaponsComponent!.waterMuzzleFlashColor = underwaterFogColor;
        var settings = Runtime.Rendering.Settings;
        // Fog, ambient light, sunlight and caustics each have their own switch, so a scene can
        // change some and leave the rest alone.
        if (underwaterFogEnabled)
        {
            var fog = settings.Fog;
            fog.Mode = underwaterFogMode;
            fog.Color = Rgb(underwaterFogColor);
            fog.Density = underwaterFogDensity;
            fog.Start = underwaterLinearFogStart;
            fog.End = underwaterLinearFogEnd;
        }
        if (underwaterLightEnabled) settings.AmbientColor = Rgb(underwaterLightColor);
        if (changeSunlightColor && SunlightObj is not null) SunlightObj.Color = Rgb(underwaterSunightColor);
        waterPlane?.Owner.SetActive(true);
        if (causticsLight is not null && useCausticsLight) causticsLight.Enabled = true;
        waterPlaneTop?.Owner.SetActive(false);
        if (CameraControlComponent is not null) CameraControlComponent.viewUnderwater = true;
    }

    private void WhileUnderwater(Transform cam)
    {
        var top = WaterTop;
        // While the player holds breath the plane is kept over them horizontally, at its fixed
        // height.
        if (FPSWalkerComponent is { holdingBreath: true } walker && waterPlane is not null)
        {
            var p = walker.Transform.Position;
            waterPlane.Position = new Vector3(p.X, underwaterYpos, p.Z);
        }
        if (bubblesEffect is null) return;
        var c = cam.Position;
        // With the surface at 10 the limit is 8.96. A camera at 9.5 gets its bubbles straight
        // below at 8.96, and one at 7 gets them 3.25 ahead along its view.
        particlesYPos = top - 1.04f;
        if (c.Y >= particlesYPos)
        {
            particleForwardPos = 0f;
            bubblesEffect.Transform.Position = new Vector3(c.X, particlesYPos, c.Z);
        }
        else
        {
            particleForwardPos = 3.25f;
            bubblesEffect.Transform.Position = c + cam.Forward * particleForwardPos;
        }
        EmitBurst(bubblesEffect);
    }

    /// <summary>
    /// Writes back the values captured at the first frame, whichever switches are on. A change made
    /// to fog, ambient or sun colour since then is therefore replaced on surfacing.
    /// </summary>
    private void StopUnderwater()
    {
        effectsState = false;
        audioSource?.Pause();
        foreach (var s in aboveWaterAudioSources) s?.UnPause();
        bubblesEffect?.SetActive(false);
        var settings = Runtime.Rendering.Settings;
        var fog = settings.Fog;
        fog.Mode = fogEnabled ? origFogMode : FogMode.Off;
        fog.Color = origFogColor;
        fog.Density = origFogDensity;
        fog.Start = origLinearFogStart;
        fog.End = origLinearFogEnd;
        settings.AmbientColor = origLightColor;
        if (SunlightObj is not null) SunlightObj.Color = origSunightColor;
        waterPlane?.Owner.SetActive(false);
        if (causticsLight is not null) causticsLight.Enabled = false;
        waterPlaneTop?.Owner.SetActive(true);
        if (CameraControlComponent is not null) CameraControlComponent.viewUnderwater = false;
    }

    /// <summary>Steps the caustics light to its next frame.</summary>
    public void NextFrame()
    {
        // The light is enabled only under water, so the pattern halts above it and resumes from
        // the same index. The length check also guards the modulo below against zero.
        if (!useCausticsLight || causticsLight is null || !causticsLight.IsActiveAndEnabled || frames.Length == 0) return;
        // Wraps round: with three frames, index 2 is followed by 0.
        index = (index + 1) % frames.Length;
        causticsLight.Intensity = frames[index];
    }

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
}
