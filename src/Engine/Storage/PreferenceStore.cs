namespace Engine;

// SHELL: to be completed by the platform work.
public interface IPreferenceStore { void Flush(); }
public sealed class MemoryPreferenceStore : IPreferenceStore { public void Flush() { } }
