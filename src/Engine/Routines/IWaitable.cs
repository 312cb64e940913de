namespace GearHawks.Engine;

/// <summary>Anything a routine can wait on: it resumes in the first frame in which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
