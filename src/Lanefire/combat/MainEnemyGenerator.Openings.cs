using System.Collections;
using Lanefire.Engine;

namespace Lanefire.Combat;

// A lane's first object of a run comes after a random wait. The five openings are made once with
// the generator and run again at every run start and revive, each in its own finished handle, so
// opening the road makes no routine, enumerator or wait.
public partial class MainEnemyGenerator
{
    private LaneOpening[] openings;
    private readonly Coroutine[] openingRuns = new Coroutine[Lanes];

    protected override void Awake()
    {
        openings = new LaneOpening[Lanes];
        for (int i = 0; i < Lanes; i++) openings[i] = new LaneOpening(this, i);
    }

    /// <summary>The routine that waits <paramref name="wait"/> seconds, then spawns lane <paramref name="i"/>'s first object.</summary>
    public IEnumerator GenerateEnemy(int i, float wait) => openings[i].Arm(wait);

    private void OpenLane(int i, float wait)
    {
        // A revive can reopen a lane whose last opening still waits; that one keeps its own state.
        if (openingRuns[i] != null && !openingRuns[i].IsDone) openings[i] = new LaneOpening(this, i);
        openingRuns[i] = RestartCoroutine(openingRuns[i], GenerateEnemy(i, wait));
    }

    /// <summary>Waits on game time as a fresh wait-for-seconds would: its clock starts when it is yielded.</summary>
    private sealed class LaneOpening : IEnumerator
    {
        private readonly MainEnemyGenerator owner;
        private readonly int lane;
        private float seconds, until;
        private int step;
        private object current;

        // The routine yields this wait, not itself: a yielded enumerator would run as a nested routine.
        private readonly IYieldInstruction wait;

        public LaneOpening(MainEnemyGenerator owner, int lane)
        {
            this.owner = owner;
            this.lane = lane;
            wait = new Clock(this);
        }

        public LaneOpening Arm(float delay)
        {
            seconds = delay;
            until = float.NaN;
            step = 0;
            current = null;
            return this;
        }

        public object Current => current;

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0: current = wait; return true;
                case 1: current = null; owner.Spawn(lane, Pick(owner.enemyTemplate)); return false;
                default: current = null; return false;
            }
        }

        public void Reset() => Arm(seconds);

        private sealed class Clock(LaneOpening o) : IYieldInstruction
        {
            public bool KeepWaiting
            {
                get
                {
                    if (float.IsNaN(o.until)) o.until = Time.time + o.seconds;
                    if (Time.time < o.until) return true;
                    o.until = float.NaN;
                    return false;
                }
            }
        }
    }
}
