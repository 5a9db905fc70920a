namespace Vellora.Engine;

/// <summary>
/// State that belongs to the app owning a world and has to be the ambient state of everything the
/// world runs (several apps may share one process and one thread). The world enters it around each
/// frame and each app notice, and restores what was there before.
/// </summary>
public interface IWorldAmbient
{
    /// <summary>Makes this the ambient state; returns the one it replaces, for <see cref="Restore"/>.</summary>
    object? Enter();

    /// <summary>Puts back what <see cref="Enter"/> replaced.</summary>
    void Restore(object? previous);
}
