using Lanefire.Run;

namespace Lanefire.Shell;

// The run's record: every run is recorded as it is played, and a re-play drives one from its record.
public partial class UIHandler
{
    private RunRecorder recorder;
    public RunRecorder Recorder => recorder ??= new RunRecorder(this);

    /// <summary>The back key's choice, taken at the step's choice point (a key, or a re-played record's).</summary>
    public void BackKeyFromReplay() => BackKeyReleased();
}
