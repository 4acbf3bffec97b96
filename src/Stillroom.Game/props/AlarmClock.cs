using Stillroom.Engine.Audio;
using Stillroom.Engine.Core;
using Stillroom.Engine.Text;

namespace Stillroom.Game.Props;

/// <summary>The bedside clock: shows local time, rings and blinks on <see cref="Alarm"/>, stops on its button.</summary>
public sealed class AlarmClock : Component
{
    public TextMesh clockText = null!;
    public TextMesh AM = null!;
    public TextMesh PM = null!;
    public AudioSource alarmSource = null!;
    public bool alarmActive;

    public void Alarm()
    {
        Log.Info("Alarm activated!");
        alarmSource?.Play();
        alarmActive = true;
    }

    public void ListenButtonPush()
    {
        alarmSource?.Stop();
        alarmActive = false;
    }
}
