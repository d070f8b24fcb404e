using Vaultline.Engine.Core;
using Vaultline.Platform.Cloud;
using Vaultline.Platform.Notifications;

namespace Vaultline.Game.Services;

/// <summary>
/// The remote configuration, messaging and analytics client and the local notification service of the real game,
/// both keeping their files in the data folder, and the first scene's components that use them. The clients read
/// the clock registered as the runtime's <see cref="TimeProvider"/>, else the system's.
/// </summary>
public static class GameServicesStartup
{
    public static void Install(Runtime runtime, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var settings = runtime.Services.Get<SettingsStore>();
        var clock = runtime.Services.Get<TimeProvider>() ?? TimeProvider.System;
        LocalCloudClient.Install(runtime, dataDirectory, CloudSettings.FromStore(settings), clock);
        LocalNotificationService.Install(runtime, dataDirectory, NotificationSettings.FromStore(settings, dataDirectory), clock);
        FirstSceneServices.Install(runtime);
    }
}
