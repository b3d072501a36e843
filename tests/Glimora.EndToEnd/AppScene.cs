namespace Glimora.EndToEnd;

/// <summary>What the window tests look up in the app's own scene, and the photos they hand it.</summary>
static class AppScene
{
    /// <summary>A 720 × 720 JPEG of one colour with a white disc, named "photo N.jpg".</summary>
    public static string Photo(string folder, int i, SKColor colour) => Picture(folder, $"photo {i + 1}.jpg", colour, disc: 150);

    /// <summary>
    /// A JPEG of one colour at folder/name, with a white disc of the given radius at its centre when asked:
    /// a slot's pixels then tell which photo it shows. A black photo lets a theme's background video show
    /// through a backdrop that is a dimmed copy of the photo.
    /// </summary>
    public static string Picture(string folder, string name, SKColor colour, int width = 720, int height = 720, float disc = 0)
    {
        using var bmp = new SKBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(colour);
            if (disc > 0)
            {
                using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
                c.DrawCircle(width / 2f, height / 2f, disc, p);
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// What the host's arrangement screen does when the user is done: photos of these colours made, the host
    /// steps aside and hands the theme (bundle, template, music of the theme server) to the app; the photos.
    /// </summary>
    public static string[] HandOverTheme(HostWindow w, string bundle, string template, string music, params SKColor[] colours)
    {
        var pics = w.Sub("Pictures");
        var photos = colours.Select((c, i) => Photo(pics, i, c)).ToArray();
        var server = RemoteConfig.ServerAddress;
        var made = string.Join("`", string.Join("?", photos), $"{server}/{music}", $"{server}/{bundle}", template, "");
        w.OnMain(() =>
        {
            w.Desktop.Session.Photos = photos.ToList();
            w.Desktop.Layer.HideAll();
            Messages.Post("UserData", "FromArrangeImages", made);
        });
        return photos;
    }

    /// <summary>
    /// Theme KEY of the sample content made with photos of these colours, its own music and background video,
    /// handed to the app as the arrangement screen does; returns once it is placed and playing.
    /// </summary>
    public static string[] PlaceContentTheme(HostWindow w, string key, string template, params SKColor[] colours)
    {
        var pics = w.Sub("Pictures");
        var photos = colours.Select((c, i) => Photo(pics, i, c)).ToArray();
        var content = HostWindow.FindContent();
        var made = string.Join("`", string.Join("?", photos), Path.Combine(content, "files", "music", key + ".m4a"),
            $"{RemoteConfig.ServerAddress}/files/bundles/{key}.bundle", template, Path.Combine(content, "files", "videos", key + ".mp4"));
        w.OnMain(() =>
        {
            w.Desktop.Layer.HideAll();
            Messages.Post("UserData", "FromArrangeImages", made);
        });
        Assert.True(w.Until(() => PlacedSlots() != null && !ThemeScreen.Instance.IsPlacing, 60000), "the theme was placed");
        return photos;
    }

    /// <summary>The advert is over: the export starts; returns once it records and writes its file in <paramref name="gallery"/>.</summary>
    public static void ExportUntilWriting(HostWindow w, string gallery)
    {
        w.OnMain(() => Messages.Post("UserData", "SaveVideo", ""));
        Assert.True(w.Until(() => global::Glimora.App.RecordVideo.IsRecording && global::Glimora.App.ExportProgress.RecordedSeconds > 1
            && Directory.Exists(gallery) && Directory.GetFiles(gallery, "*.part").Length == 1, 60000), "the export writes its file");
    }

    /// <summary>The panel on top of the app state's panel stack (a question, the guide), if one is up.</summary>
    public static SceneObject TopPanel() =>
        Component.Alive(AppState.Instance) && AppState.Instance.stack.Count > 0 && AppState.Instance.stack.Peek() is { IsAlive: true } top ? top : null;

    /// <summary>The slots of the theme placed under the theme content parent, if one is.</summary>
    public static Slots PlacedSlots() => Component.Alive(Creator.Instance)
        ? Creator.Instance.Parent1.Children.Where(c => c.IsAlive && c.Name != "Loading").Select(c => c.GetComponent<Slots>()).FirstOrDefault(s => s != null)
        : null;

    /// <summary>The canvas point (y up) at the centre of an object of the app's scene, where the next frame draws it.</summary>
    public static Vector2 CentreOf(SceneObject o)
    {
        LaidOut();
        return Vector2.Transform(o.Rect.GetRect().Center, o.Rect.WorldMatrix);
    }

    /// <summary>
    /// Places every rectangle as the next frame's drawing will: a list filled by posted work and read by the test's
    /// posted work in the same frame would otherwise be clicked where it was made, not where the frame shows it.
    /// </summary>
    public static void LaidOut() => LayoutUtility.LayoutWorld();
}
