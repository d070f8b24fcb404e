using System.Numerics;
using Vaultline.Engine.Core;
using Vaultline.Engine.Rendering;
using Vaultline.Engine.Rendering.Cameras;
using Vaultline.Game.Race;

namespace Vaultline.Game.Content;

/// <summary>A level's cameras: the main camera with the ranking and the camera set-up, and a virtual camera behind and above.</summary>
public static class CameraRig
{
    public static readonly Material SeeThrough = new("SeeThrough", new Color(0.85f, 0.95f, 1f, 0.22f));

    public static Entity Build(Runtime rt, TrackTheme theme)
    {
        var vcamEntity = rt.CreateEntity("CM vcam");
        var vcam = vcamEntity.AddComponent<VirtualCamera>();
        vcam.FollowOffset = new Vector3(0f, 9f, -14f);
        vcam.Damping = 0.25f;
        // Half way sideways: the runner visibly moves across the track when steered, and stays well in view.
        vcam.SideFollow = 0.5f;
        // A revive puts the runner back metres away in one frame: the camera goes with it, at its offset.
        vcam.SnapDistance = 3f;
        vcam.FieldOfView = 60f;

        var cameraEntity = rt.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        cameraEntity.Transform.Position = new Vector3(0f, 9f, -14f);
        var camera = cameraEntity.AddComponent<Camera>();
        camera.BackgroundColor = theme.Sky;
        camera.FieldOfView = 60f;
        var light = cameraEntity.AddComponent<SceneLighting>();
        light.SkyTop = theme.SkyTop;
        light.SunDirection = theme.SunDirection;
        light.SunColor = theme.SunColor;
        light.SkyAmbient = theme.SkyAmbient;
        light.GroundAmbient = theme.GroundAmbient;
        light.FogStart = theme.FogStart;
        light.FogEnd = theme.FogEnd;
        light.GroundColor = theme.Ground;
        light.GroundHeight = Scenery.GroundY;
        var ranking = cameraEntity.AddComponent<Classement>();
        ranking.crownPrefab = TrackObjects.Crown;
        var setUp = cameraEntity.AddComponent<SetUpCamera>();
        setUp.cvCam = vcam;
        cameraEntity.AddComponent<MyPlayer>();
        var seeThrough = cameraEntity.AddComponent<CameraPlayerTransparent>();
        seeThrough.transparentMaterial = SeeThrough;
        seeThrough.startRay = cameraEntity.Transform;
        return cameraEntity;
    }
}
