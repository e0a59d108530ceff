namespace Engine;

// SHELL: to be completed by the animation work.
public sealed class ParticleSystem : Component { }
