using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering.Cameras;
using Vaultline.Game.Racer;

namespace Vaultline.Game.Race;

/// <summary>Points the level's virtual camera at the local player's runner and tells the camera components which runner it is.</summary>
public sealed class SetUpCamera : Component
{
    public VirtualCamera? cvCam;
    public Classement? classement;
    private readonly List<Entity> found = new();

    public void FollowPlayer()
    {
        found.Clear();
        Runtime.FindAllWithTag(PlayerControl.PlayerTag, found);
        foreach (var runner in found)
        {
            var control = runner.GetComponent<PlayerControl>();
            if (control == null || !control.IsMine()) continue;
            if (cvCam != null)
            {
                cvCam.Follow = runner.Find("LookAt")?.Transform;
                cvCam.LookAt = runner.Transform;
            }
            var seeThrough = GetComponent<CameraPlayerTransparent>();
            if (seeThrough != null) seeThrough.player = FindDescendant(runner.Transform, "mixamorig:Hips");
            var holder = GetComponent<MyPlayer>();
            if (holder != null) holder.player = runner;
        }
        classement = Entity.GetComponentInParent<Classement>();
    }

    /// <summary>A child by name at any depth: the model's joints sit below the runner's direct children.</summary>
    internal static Transform? FindDescendant(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Entity.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
