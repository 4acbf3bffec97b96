using Stillroom.Engine.Core;
using Stillroom.Game.Player;
using Stillroom.Game.Props;

namespace Stillroom.Game.Survey;

/// <summary>The room's actors that the survey drives, and the room's starting state.</summary>
public sealed partial class SurveyPanel
{
    /// <summary>Finds the actors, keeps the window and folder unusable and hides the figures.</summary>
    private void WireRoom()
    {
        player = World.FindFirst<SmoothMouseLook>();
        alarmClock = World.FindFirst<AlarmClock>();
        powerGrid = World.FindAll<PowerGrid>();
        door = World.FindFirst<Door>();
        if (window.IsAlive())
            window!.Enabled = false;
        folder = World.FindFirst<FolderItem>();
        folderInteractable = folder.IsAlive() ? folder!.Owner.Get<Interactable>() : null;
        if (folderInteractable.IsAlive())
            folderInteractable!.canInteract = false;
        hideWhenSeen = World.FindAll<HideWhenSeen>();
        ToggleHiddenGuys();
        ReportMissingActors();
    }

    /// <summary>Flips every figure's own active flag: hidden ones come out, shown ones hide.</summary>
    public void ToggleHiddenGuys()
    {
        foreach (var figure in hideWhenSeen)
        {
            if (figure.IsAlive())
                figure.Owner.SetActive(!figure.Owner.ActiveSelf);
        }
    }

    /// <summary>One line naming whatever the room lacks; the events that need it are then skipped.</summary>
    private void ReportMissingActors()
    {
        var missing = new List<string>();
        if (!player.IsAlive())
            missing.Add("the player's look");
        if (!alarmClock.IsAlive())
            missing.Add("the alarm clock");
        if (!door.IsAlive())
            missing.Add("the door");
        if (!folder.IsAlive())
            missing.Add("the folder");
        else if (!folderInteractable.IsAlive())
            missing.Add("the folder's Interactable");
        if (!window.IsAlive())
            missing.Add("the window");
        if (!otherHouse.IsAlive())
            missing.Add("the neighbouring house");
        if (endingSong is null)
            missing.Add("the ending song");
        if (missing.Count > 0)
            Log.Error($"Room wiring: the scene lacks {string.Join(", ", missing)}; the survey skips what needs them.");
    }
}
