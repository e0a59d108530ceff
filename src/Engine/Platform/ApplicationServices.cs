namespace Engine;

// SHELL: to be completed by the platform work.
public interface IApplicationServices { }
public sealed class ApplicationServices : IApplicationServices { }
