using System.Collections;
using Glimora.Engine;

namespace Glimora.App;

/// <summary>Prepares its video, waits for it once (1 s), then shows it in a raw image and plays it.</summary>
public class StreamVideo : Behaviour
{
    public RawImage rawImage;
    public VideoPlayer videoPlayer;

    public override void OnStart()
    {
        if (videoPlayer == null) { Log.Error("StreamVideo: no video player set"); return; }
        StartRoutine(PlayVideo());
    }

    IEnumerator PlayVideo()
    {
        videoPlayer.Prepare();
        if (!videoPlayer.IsPrepared) yield return new WaitSeconds(1);
        if (videoPlayer.IsPrepared) Bind(videoPlayer);
        else
        {
            // Still opening: the output picture exists only once it is prepared, so show it then.
            videoPlayer.PrepareCompleted += Bind;
        }
        videoPlayer.Play();
    }

    void Bind(VideoPlayer player)
    {
        player.PrepareCompleted -= Bind;
        if (rawImage != null) rawImage.Texture = player.Texture;
    }
}
