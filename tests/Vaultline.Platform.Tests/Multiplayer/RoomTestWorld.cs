/*
 * Builds the small game that the room tests run in: a runtime with the client installed, four
 * scenes and one template, starting in "_PreLoadScene". Time moves when a test calls Tick, which
 * is also what delivers queued callbacks and finishes level loads. Errors land in Log, so tests
 * can count refusals.
 */
using Vaultline.Engine.Core;
using Vaultline.Platform.Multiplayer;

namespace Vaultline.Platform.Tests.Multiplayer;

/// <summary>A runtime with the room client installed, a small scene table and a networked runner template.</summary>
internal sealed class RoomTestWorld
{
    public const float Dt = 1f / 60f;
    public const string RunnerTemplate = "Runner";

    public RoomTestWorld(RoomServiceSettings? settings = null)
    {
        Runtime = new Runtime(seed: 7);
        Runtime.Log.AddSink(Log);
        Client = RoomClient.Install(Runtime, settings);
        // The order of these four lines sets the scene indexes, 0 to 3, which the tests of
        // LoadLevel by index rely on.
        Runtime.Scenes.Add("_PreLoadScene", rt => rt.CreateEntity("FromZero"));
        Runtime.Scenes.Add("New Level 1", BuildLevel);
        Runtime.Scenes.Add("New Level 2", BuildLevel);
        Runtime.Scenes.Add("New Level Multi", BuildLevel);
        Runtime.Templates.Register(RunnerTemplate, rt =>
        {
            var root = rt.CreateEntity("Player - Runner");
            root.AddComponent<NetworkView>();
            // The probe goes on a child, so tests cover views looked up from below the root.
            var sensors = rt.CreateEntity("Sensors", root);
            sensors.AddComponent<OwnershipProbe>();
            return root;
        });
        Runtime.LoadSceneImmediately("_PreLoadScene");
    }

    public Runtime Runtime { get; }

    public RoomClient Client { get; }

    public MemoryLogSink Log { get; } = new();

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(Dt);
    }

    /// <summary>Connects offline and enters a one-player room, as the first scene of the game does.</summary>
    public void EnterOfflineRoom()
    {
        Client.OfflineMode = true;
        // The connected callback is delivered here, before the join is requested; the second tick
        // delivers the joined one.
        Tick();
        Assert.True(Client.JoinRandomRoom());
        Tick();
        Assert.True(Client.InRoom);
    }

    private static void BuildLevel(Runtime rt)
    {
        // Creation order matters: FinishCube becomes scene view 1 and Bot view 2.
        rt.CreateEntity("FinishCube").AddComponent<NetworkView>();
        rt.CreateEntity("Bot").AddComponent<NetworkView>();
    }
}
