using System.Collections;
using Vaultline.Engine.Animation;
using Vaultline.Engine.Core;
using Vaultline.Game.Track;

namespace Vaultline.Game.Race;

/// <summary>
/// The level's ranking: re-sorts the runners still racing by z every half second, hands out places, puts the crown on
/// the leader until someone finishes, and fixes each runner's final place as it crosses the line.
/// </summary>
public sealed class Classement : Component
{
    public List<Entity> players = new();
    public List<Entity> finishedPlayers = new();
    public float deltaOptimiseTime = 0.5f;
    public string? crownPrefab;
    public Entity? crown;

    private static readonly Comparison<Entity> ByProgress = (a, b) => (-a.Transform.Position.Z).CompareTo(-b.Transform.Position.Z);
    private WaitForSeconds? wait;

    protected override void Awake()
    {
        Runtime.FindAllWithTag("Bot", players);
    }

    protected override void Start()
    {
        if (crownPrefab != null)
        {
            var template = Runtime.Templates.Contains(crownPrefab) ? crownPrefab : null;
            if (template != null) crown = Runtime.Instantiate(template);
            else Runtime.Log.Error($"no crown template named '{crownPrefab}'");
        }
        // Every runner wears the crown once before the race, so its first real hand-over mid-race costs nothing new.
        if (crown != null)
            for (int i = 0; i < players.Count; i++) players[i].GetComponent<HoldingObjects>()?.TakeCrown(crown);
        // Room for the whole field at the line, so that a finish moves a runner over without growing a list.
        finishedPlayers.Capacity = Math.Max(finishedPlayers.Capacity, players.Count + 1);
        StartRoutine(UpdateOptimized());
    }

    public void addNewPlayer(Entity newPlayer)
    {
        if (!players.Contains(newPlayer)) players.Add(newPlayer);
    }

    public IEnumerator UpdateOptimized()
    {
        while (true)
        {
            Step();
            if (wait == null || wait.Seconds != deltaOptimiseTime) wait = new WaitForSeconds(deltaOptimiseTime);
            yield return wait;
        }
    }

    /// <summary>One ranking step: sort, hand out places, move the crown while nobody has finished.</summary>
    internal void Step()
    {
        if (!AllAlive()) players = players.FindAll(static p => p.IsAlive);
        else players.Sort(ByProgress);
        for (int i = 0; i < players.Count; i++)
            players[i].GetComponent<HandleClassement>()?.setClassement(finishedPlayers.Count + i + 1, players.Count);
        if (finishedPlayers.Count == 0 && players.Count > 0 && crown != null)
            players[0].GetComponent<HoldingObjects>()?.TakeCrown(crown);
        RaceEvents.Of(Runtime).Current?.PlacesChanged();
    }

    private bool AllAlive()
    {
        for (int i = 0; i < players.Count; i++) if (!players[i].IsAlive) return false;
        return true;
    }

    /// <summary>
    /// Records a finish. The final place is the order of crossing, so no two runners share a place and a race
    /// always has a winner; a runner already recorded is not recorded again.
    /// </summary>
    public void RacingFinishedForMe(Entity player)
    {
        if (finishedPlayers.Contains(player)) return;
        int place = finishedPlayers.Count + 1;
        var handle = player.GetComponent<HandleClassement>();
        if (handle != null) handle.finalPlace = place;
        player.GetComponent<Animator>()?.SetInteger("FinishingState", place == 1 ? 1 : -1);
        finishedPlayers.Add(player);
        players.Remove(player);
    }
}
