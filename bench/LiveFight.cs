namespace Quillbash.Bench;

/// <summary>Counts attacks that landed, deaths and respawns while a measurement runs, to show the fight was live.</summary>
public sealed class LiveFight
{
    public int Hits { get; private set; }
    public int Deaths { get; private set; }
    public int Respawns { get; private set; }
    /// <summary>Deaths and respawns so far: a frame that moves it is a transition, not a steady frame.</summary>
    public int LifeEvents => Deaths + Respawns;

    readonly Fighting2D.HitDelegate onHit;
    readonly State2D.DeathDelegate onDeath;
    readonly State2D.RespawnDelegate onRespawn;

    public LiveFight()
    {
        onHit = _ => Hits++;
        onDeath = _ => Deaths++;
        onRespawn = _ => Respawns++;
    }

    public void Start()
    {
        Hits = Deaths = Respawns = 0;
        Fighting2D.onHit += onHit;
        State2D.onDeath += onDeath;
        State2D.onRespawn += onRespawn;
    }

    public void Stop()
    {
        Fighting2D.onHit -= onHit;
        State2D.onDeath -= onDeath;
        State2D.onRespawn -= onRespawn;
    }

    public override string ToString() => $"{Hits} hits, {Deaths} deaths, {Respawns} respawns";
}
