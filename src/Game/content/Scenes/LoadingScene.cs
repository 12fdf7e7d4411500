using System.Numerics;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Menu;
using ParkDrive.Game.Content.Vehicles;
using ParkDrive.Game.Content.Ui;
using ParkDrive.Game.Menus;
using ParkDrive.Game.Selection;
using ParkDrive.Game.Stock;
using ParkDrive.Platform;
using ParkDrive.Platform.Audio;
using ParkDrive.Platform.UI;

namespace ParkDrive.Game.Content.Scenes;

/// <summary>Build index 0: the title, a progress bar with its percentage, and the loader that opens the menu.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    /// <summary>
    /// Synthesises the sounds, paints the icons and the menu's pictures, reads every level and builds
    /// one of each map and each vehicle once, in the
    /// background while the bar fills, so that no later scene stalls on them. Started once; later
    /// calls return the same work.
    /// </summary>
    public static Task WarmUp() => warmUp.Value;

    private static readonly Lazy<Task> warmUp = new(() => Task.WhenAll(
        SynthClips.PreloadAsync(),
        Task.Run(LevelBuilder.WarmUp),
        Task.Run(GameplayScene.PrepareStarts),
        Task.Run(() => UiIcons.All),
        MenuLook.PaintAllAsync(),
        // Throwaway vehicles: the first real one (the showroom's, the player's) is then built warm.
        Task.Run(() => { for (int i = 0; i < VehicleCatalog.Count; i++) VehicleCatalog.BuildTemplate(i); }),
        Task.Run(CatalogueCars.WarmUp),
        // The levels' own sounds, made on first use, would otherwise be made while a level is built or played.
        Task.Run(() => (DrivingClips.DistantTraffic, DrivingClips.Fireworks, RouteGuide.ChimeClip, ReverseLamps.BeepClip)),
        // The traffic's bodies, made for the first level with traffic.
        Task.Run(() => TrafficBodies.Kinds)));

    public static void Build(Scene scene)
    {
        // The menu is built once the warm-up is done (it would only wait on the same pictures).
        Engine.Current.Scenes.BuildAfter(WarmUp());

        var canvas = UiKit.Canvas("Canvas");
        var background = UiKit.Fill(canvas, "Background");
        background.Add(new UiImage { Sprite = Backdrop.Value, Color = UiColor.White });

        var title = UiKit.Label(canvas, "Title", "PARK & DRIVE", UiAnchor.Center, new Vector2(0, -170), new Vector2(1400, 200), 150f, UiKit.Orange);
        title.Outline = UiKit.Navy;
        title.OutlineWidth = 6f;
        UiKit.Label(canvas, "Subtitle", "Drive the roads. Park like a pro.", UiAnchor.Center, new Vector2(0, -50), new Vector2(1200, 70), 48f, UiKit.Paper);

        var (bar, percent) = SelectionPanels.LoadingProgress(canvas, new Vector2(0, 120), 150f, "Loading...");

        new Entity("GameLoader").Add(new GameLoader { loaderText = percent, slider = bar });

        // The advert wrapper and the cross-promotion live from here for the whole run.
        AdsSetup.AddTo(scene);
    }

    /// <summary>Turns the loading wheel at a steady rate, in real time.</summary>
    /// <summary>A sky-to-dusk gradient with a road running to the horizon.</summary>
    private static readonly Lazy<Sprite> Backdrop = new(() =>
    {
        const int w = 480, h = 270;
        var img = new SpriteImage(w, h);
        var top = UiColor.Hex("#1B2A4A");
        var horizon = UiColor.Hex("#F08A4B");
        var ground = UiColor.Hex("#2F3B2F");
        float horizonY = h * 0.62f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            UiColor c;
            if (y < horizonY) c = UiColor.Lerp(top, horizon, MathF.Pow(y / horizonY, 1.6f));
            else
            {
                float t = (y - horizonY) / (h - horizonY);
                c = UiColor.Lerp(ground, UiColor.Hex("#1E261E"), t);
                float roadHalf = 8f + t * 150f;
                float dx = MathF.Abs(x - w * 0.5f);
                if (dx < roadHalf)
                {
                    c = UiColor.Lerp(UiColor.Hex("#3A3A40"), UiColor.Hex("#25252A"), t);
                    bool dash = ((int)(MathF.Pow(t, 0.5f) * 14f) % 2) == 0;
                    if (dx < 1f + t * 5f && dash) c = UiColor.Hex("#F5E6A8");
                    if (MathF.Abs(dx - roadHalf) < 1f + t * 3f) c = UiColor.Hex("#DDDDDD");
                }
            }
            img.SetPixel(x, y, c);
        }
        img.MarkChanged();
        return new Sprite("loading-backdrop", img);
    });
}
