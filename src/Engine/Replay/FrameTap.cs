namespace Ferrowind.Engine;

/// <summary>
/// Something that watches every frame from inside the runtime: a recorder that notes what entered the
/// frame, or a playback that checks where the run went. At most one is attached to a runtime.
/// </summary>
public abstract class FrameTap
{
    /// <summary>At the start of a frame, before anything of it has run: the host has set this frame's input.</summary>
    protected internal abstract void FrameStarting(Runtime runtime, double realSeconds);

    /// <summary>After the end of the frame (removals done, a pending scene in place).</summary>
    protected internal abstract void FrameEnded(Runtime runtime);

    /// <summary>
    /// Whether a scene built in the background is taken in on this frame. A window run decides by the
    /// speed of the machine; a recording notes that decision, a playback makes the same one.
    /// </summary>
    protected internal virtual bool BackgroundLoadReady(bool complete) => complete;
}
