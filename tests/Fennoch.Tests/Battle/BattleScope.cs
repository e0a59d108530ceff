using System.Numerics;
using Engine;
using Fennoch.Tests.Framework;
using Velm;
using Velm.Fennoch;
using Velm.Media;

namespace Fennoch.Tests.Battle;

/// <summary>A sound device that notes every clip it is asked to play.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly NullAudioDevice _inner = new();
    private readonly Dictionary<int, AudioClip> _clips = new();

    public List<AudioClip> Played { get; } = new();

    public int CountOf(AudioType type) => Played.Count(c => ReferenceEquals(c, SoundSynth.Effect(type)));

    public bool IsReal => false;
    public int CreateVoice(AudioClip clip) { var v = _inner.CreateVoice(clip); _clips[v] = clip; return v; }
    public void DestroyVoice(int voice) => _inner.DestroyVoice(voice);
    public void Play(int voice) { if (_clips.TryGetValue(voice, out var c)) Played.Add(c); _inner.Play(voice); }
    public void Stop(int voice) => _inner.Stop(voice);
    public void Pause(int voice) => _inner.Pause(voice);
    public void Resume(int voice) => _inner.Resume(voice);
    public void SetVolume(int voice, float volume) => _inner.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => _inner.SetPitch(voice, pitch);
    public void SetLoop(int voice, bool loop) => _inner.SetLoop(voice, loop);
    public bool IsPlaying(int voice) => _inner.IsPlaying(voice);
    public float GetPosition(int voice) => _inner.GetPosition(voice);
    public void Update(float unscaledDt) => _inner.Update(unscaledDt);
    public void Dispose() => _inner.Dispose();
}

/// <summary>
/// A headless battlefield on the <see cref="SceneHarness"/>: the soldier and effect templates and a
/// configuration with speed 1, with no board. Frames of 0.02 s run exactly one physics step.
/// </summary>
internal sealed class BattleScope : SceneHarness
{
    public const float STEP = 0.02f;

    public GameConfigurationData Configuration { get; }
    public UnitsData Units { get; }

    public BattleScope() : this(new GameConfigurationData { Speed = 1f }) { }

    private BattleScope(GameConfigurationData configuration) : base(store: null, logging: false, configuration: configuration)
    {
        FrameTime = STEP;
        Configuration = configuration;
        Layers.ConfigureCollisions(World.Physics);
        Units = BattleContent.RegisterUnits(World);
        BattleContent.RegisterEffects(World);
    }

    protected override GameMode? BoardMode => null;

    /// <summary>A walkable strip along z, as a lane.</summary>
    public void AddLane(float x0 = -3, float z0 = -5, float x1 = 3, float z1 = 40) =>
        World.Navigation.AddRegion(new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) });

    public ParticleManager AddParticles() => BattleContent.CreateParticleManager(World);

    public AudioManager AddAudio() => AudioManager.Create(World);

    public Transform Point(string name, Vector3 at) => SceneObject.Create(name, at).Transform;

    /// <summary>A soldier from its template, with its starting health replaced when <paramref name="health"/> is given.</summary>
    public T Spawn<T>(ColorType type, int power, Vector3 at, float? health = null) where T : Player
    {
        var template = typeof(T) == typeof(Hero) ? BattleContent.HeroTemplate(type, power) : BattleContent.EnemyTemplate(type, power);
        using (World.Defer())
        {
            var unit = World.Instantiate(template, at, Quaternion.Identity).GetComponent<T>()!;
            if (health is float h) unit.StartHealth = h;
            return unit;
        }
    }
}
