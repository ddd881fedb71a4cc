using Tallowin.Lang;
using Tallowin.Platform;
using Tallowin.Platform.Loop;
using Tallowin.Screens.Kit;
using Tallowin.Services;

namespace Tallowin.Screens.Overlays;

/// <summary>
/// What the local publisher SDK shows: the rewarded-video player, the shelf of more games and the
/// game services' two screens. It sits above every screen of the game.
/// </summary>
public sealed class SdkOverlays : Node, ISdkOverlays
{
    public SdkOverlays(Engine engine, IGameServicesRecords records, VideoMode videoMode, LangManager lang) : base("SdkOverlays")
    {
        FillsCanvas = 1f;
        Leaderboards = Add(new UILeaderboards(engine.Tweens, records, lang));
        Achievements = Add(new UIAchievements(engine.Tweens, records, lang));
        Shelf = Add(new AppShelf(engine.Tweens));
        Videos = Add(new VideoPlayer(engine, videoMode, lang));
    }

    public UILeaderboards Leaderboards { get; }
    public UIAchievements Achievements { get; }
    public AppShelf Shelf { get; }
    public VideoPlayer Videos { get; }

    IRewardedVideos ISdkOverlays.Videos => Videos;
    IAppShelf ISdkOverlays.Shelf => Shelf;

    public void StartVideos() => Videos.Start();

    public void ShowLeaderboards() => Leaderboards.Open();

    public void ShowAchievements() => Achievements.Open();

    public bool CloseTop()
    {
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            if (Children[i] is OverlayPanel { IsOpen: true } panel)
            {
                panel.Close();
                return true;
            }
        }
        return false;
    }
}
