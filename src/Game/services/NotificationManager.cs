using Vaultline.Engine.Core;
using Vaultline.Platform.Notifications;

namespace Vaultline.Game.Services;

/// <summary>
/// Brings the player back with a reminder: on its first frame it registers the notification channel and schedules
/// one notification four hours later. Each new component schedules one more; earlier ones stay.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string ChannelId = "channel_id";
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Generic notifications";
    public const string Title = "Help me Zorvak Hero!";
    public const string Text = "New York in under threat from city-wide and Super Heroes can stop it!";
    public const string SmallIcon = "icon_small";
    public const string LargeIcon = "icon_large";
    public static readonly TimeSpan FireDelay = TimeSpan.FromHours(4);

    /// <summary>The notification's picture; nothing reads it.</summary>
    public string? icon;

    /// <summary>Set once the notification is scheduled; kept in memory only.</summary>
    public bool _checknotification;

    // Scheduling is not part of the first picture: held until it is on screen where the start holds such work.
    protected override void Start() => AfterFirstPicture.RunOrHold(Runtime, Schedule);

    private void Schedule()
    {
        if (_checknotification) return;
        CreateNotifiChannel();
        SendNotification();
    }

    public void CreateNotifiChannel()
    {
        var service = Service();
        service?.RegisterNotificationChannel(new NotificationChannel
        {
            Id = ChannelId,
            Name = ChannelName,
            Description = ChannelDescription,
            Importance = NotificationImportance.High,
            CanBypassDnd = false,
            CanShowBadge = false,
            EnableLights = false,
            EnableVibration = false,
            LockScreenVisibility = 0,
            VibrationPattern = null,
        });
    }

    public void SendNotification()
    {
        var service = Service();
        if (service == null) return;
        var clock = Runtime.Services.Get<TimeProvider>() ?? TimeProvider.System;
        var notification = new LocalNotification
        {
            Title = Title,
            Text = Text,
            FireTime = clock.GetLocalNow() + FireDelay,
            SmallIcon = SmallIcon,
            LargeIcon = LargeIcon,
        };
        if (service.SendNotification(notification, ChannelId) < 0) return;
        _checknotification = true;
    }

    private INotificationService? Service()
    {
        var service = Runtime.Services.Get<INotificationService>();
        if (service == null) Runtime.Log.Error("no local notification service: the reminder is not scheduled");
        return service;
    }
}
