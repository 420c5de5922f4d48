/*
 * Tests taking, previewing and saving pictures in photo mode, along with the zoom slider and what
 * the rest of the screen does meanwhile. The PhotoMode helper starts a world, replaces the
 * platform's screen capture with one that paints small textures and notes whether the capture
 * panel was being drawn, then opens photo mode. Captures are read after a frame and saves are
 * awaited through IsSaving, since neither result is taken straight from the call. Tests that save
 * into a folder of their own delete it in a finally block.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Game.Tests.World;

public sealed class ScreenshotTests
{
    /// <summary>A run in photo mode, with a screen capture that draws the interface as it stands (the draw list) into its picture.</summary>
    private static (HeadlessHost Host, WorldFixture F, ScreenshotManager Photo, List<bool> PanelInPicture) PhotoMode(string? pictures = null)
    {
        var (host, f) = WorldFixture.Start();
        var panelInPicture = new List<bool>();
        var platform = PlatformState.Of(host.Context);
        // Null stands for a platform without a pictures folder, in which case saves go to the data
        // folder.
        platform.PicturesDirectory = pictures;
        // Counts captures to set the red channel: 40 for the first picture, 80 for the second.
        int shot = 0;
        platform.ScreenCapturer = () =>
        {
            // The draw list is built at the moment of capture, so a panel hidden only afterwards
            // would still be found in it.
            var list = UiSystem.Of(host.Context).BuildDrawList();
            bool panel = false;
            var capture = f.World.Photo.captureScreenShotGui!.Transform;
            foreach (var q in list.Commands)
                if (q.Source is { } g && g.Transform.IsChildOf(capture)) panel = true;
            panelInPicture.Add(panel);
            var t = new Texture2D(32, 18, "Screen") { MipMaps = false };
            // Each picture differs, so the preview can be told apart.
            t.Fill(new Color32((byte)(40 * ++shot), 90, 160, 255));
            t.Apply();
            return t;
        };
        f.World.Pause.EnablePause();
        host.Run(0.5f);
        f.World.Pause.OpenPhotoMode();
        host.Step();
        return (host, f, f.World.Photo, panelInPicture);
    }

    [Fact]
    public void ACaptureLeavesTheCapturePanelOutAndShowsThePictureInThePreview()
    {
        var (host, f, photo, panelInPicture) = PhotoMode();
        using var _ = host;
        Assert.True(photo.captureScreenShotGui!.ActiveSelf);
        host.Click(host.FindWidget<Button>("WorldCanvas/PhotoMode/CapturePanel/Bar/Capture"));
        // The list holds one entry per capture, so this checks both that a single picture was
        // taken and that the panel was absent from it.
        Assert.Equal(new[] { false }, panelInPicture);
        Assert.NotNull(photo.outputTexture);
        Assert.Same(photo.outputTexture, photo.screenShotPreview!.Sprite!.Texture);
        Assert.True(photo.screenShotPreviewGui!.ActiveSelf);
        Assert.False(photo.captureScreenShotGui.ActiveSelf);

        host.Click(host.FindWidget<Button>("WorldCanvas/PhotoMode/PreviewPanel/Buttons/Back"));
        Assert.False(photo.screenShotPreviewGui.ActiveSelf);
        Assert.True(photo.captureScreenShotGui.ActiveSelf);
    }

    [Fact]
    public void ASecondCaptureReplacesTheFirst()
    {
        var (host, f, photo, _) = PhotoMode();
        using var __ = host;
        photo.CaptureScreenShot();
        host.Step();
        var first = photo.outputTexture!;
        photo.DisableScreenShotPreviewGui();
        photo.CaptureScreenShot();
        host.Step();
        var second = photo.outputTexture!;
        Assert.NotSame(first, second);
        // An engine object converts to false once destroyed, so this shows that the replaced
        // texture was released and not merely forgotten.
        Assert.False(first);
        Assert.Same(second, photo.screenShotPreview!.Sprite!.Texture);
        // Red is 80 only in the second picture, so the preview cannot be showing the first one's
        // pixels.
        Assert.Equal(80, second.GetPixel(0, 0).R);
        // Leaving photo mode lets the picture go.
        photo.DisablePhotoMode();
        host.Step();
        Assert.Null(photo.outputTexture);
        Assert.False(second);
        // The preview must drop its sprite too, or it would go on pointing at a destroyed texture.
        Assert.Null(photo.screenShotPreview.Sprite);
    }

    [Fact]
    public void TheFieldOfViewSliderZoomsTheLiveCameraAndResetPutsItBack()
    {
        var (host, f, photo, _) = PhotoMode();
        using var _ = host;
        // The rig's live view is the orbit view: its camera is the one photo mode frames.
        Assert.Same(f.Camera, photo.currentCam);
        float fov = f.Camera.FieldOfView;
        Assert.Equal(fov, photo.currentFov);
        Assert.Equal(fov, photo.fovSlider!.Value, 2);
        host.DragSlider(photo.fovSlider, 30f);
        // A drag lands near the wanted value, not exactly on it, hence the margin of 2 either way.
        Assert.InRange(f.Camera.FieldOfView, 28f, 32f);
        Assert.Equal(f.Camera.FieldOfView, photo.GetFov());
        host.Click(host.FindWidget<Button>("WorldCanvas/PhotoMode/CapturePanel/Bar/ResetFov"));
        // Reset must give back the exact angle from before the drag, while the slider only has to
        // agree to two decimals.
        Assert.Equal(fov, f.Camera.FieldOfView);
        Assert.Equal(fov, photo.fovSlider.Value, 2);
    }

    [Fact]
    public void TheRunsButtonsStepAsideInPhotoModeAndComeBackAsTheyWere()
    {
        var (host, f) = WorldFixture.Start(() => oakhavenstudio.Utils.UsefullAPI.UsefulApi.WeatherPreset = Mainline.Game.Authoring.WeatherPresets.Thunderstorm);
        using var _ = host;
        // In a thunderstorm the weather button is hidden from the start, which gives the test one
        // button that is shown and one that is not.
        Assert.False(f.World.WeatherButton.GameObject.ActiveSelf);
        f.World.Pause.OpenPhotoMode();
        host.Step();
        Assert.False(f.World.PauseButton.GameObject.ActiveSelf);
        f.World.Photo.DisablePhotoMode();
        host.Step();
        Assert.True(f.World.PauseButton.GameObject.ActiveSelf);
        // Leaving photo mode restores each button's earlier state. Simply showing them all would
        // bring this one up wrongly.
        Assert.False(f.World.WeatherButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithNoLiveCameraTheSliderAndResetChangeNothing()
    {
        var (host, f) = WorldFixture.Start();
        using var _ = host;
        // No view's camera object is active.
        f.Rig.OrbitView.SetActive(false);
        float fov = f.Camera.FieldOfView;
        var photo = f.World.Photo;
        photo.EnablePhotoMode();
        host.Step();
        Assert.Null(photo.currentCam);
        // With no current camera, neither moving the slider nor resetting may throw or reach the
        // rig's camera.
        photo.fovSlider!.Value = 25f;
        photo.ResetFov();
        Assert.Equal(fov, f.Camera.FieldOfView);
    }

    [Fact]
    public void SavingBeforeAnyCaptureDoesNothing()
    {
        var dir = Directory.CreateTempSubdirectory("mainline-pictures-");
        try
        {
            var (host, f, photo, _) = PhotoMode(dir.FullName);
            using var __ = host;
            photo.SaveToGallery();
            // Saving works over several frames, so a wrongly started save gets time to show itself
            // as a file or a notice.
            host.Run(0.5f);
            Assert.Null(Toast.Current);
            Assert.Empty(Directory.GetFileSystemEntries(dir.FullName));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void SaveKeepsThePictureAsAPngInAMainlineFolderAndSaysWhere()
    {
        var dir = Directory.CreateTempSubdirectory("mainline-pictures-");
        try
        {
            var (host, f, photo, _) = PhotoMode(dir.FullName);
            using var __ = host;
            photo.CaptureScreenShot();
            host.Step();
            host.Click(host.FindWidget<Button>("WorldCanvas/PhotoMode/PreviewPanel/Buttons/Save"));
            // The save goes on after the click, so the folder is read only once IsSaving has
            // dropped.
            Assert.True(host.RunUntil(() => !photo.IsSaving, 10f));
            var files = Directory.GetFiles(Path.Combine(dir.FullName, ScreenshotManager.PicturesFolderName), "*.png");
            var file = Assert.Single(files);
            Assert.Equal("Photo saved to " + file, Toast.Current);
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(file), out int w, out int h, out var px, out var error), error);
            Assert.Equal((32, 18), (w, h));
            // Decoded pixels lie row by row, 32 to a row, so (3, 4) is at 4 * 32 + 3 = 131. The
            // match shows that the rows were not turned upside down on the way through the file.
            Assert.Equal(photo.outputTexture!.GetPixel(3, 4), px[4 * 32 + 3]);
            // A second save in the same second keeps the first picture.
            photo.SaveToGallery();
            Assert.True(host.RunUntil(() => !photo.IsSaving, 10f));
            // Both files must be there: a name already in use leads to a new name, not to an
            // overwrite.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(dir.FullName, ScreenshotManager.PicturesFolderName), "*.png").Length);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void WithoutAPicturesFolderPicturesGoToTheDataFolder()
    {
        var (host, f, photo, _) = PhotoMode(pictures: null);
        using var _ = host;
        photo.CaptureScreenShot();
        host.Step();
        photo.SaveToGallery();
        Assert.True(host.RunUntil(() => !photo.IsSaving, 10f));
        Assert.Single(Directory.GetFiles(Path.Combine(host.Context.DataDirectory, ScreenshotManager.PicturesFolderName), "*.png"));
    }

    [Fact]
    public void ASaveThatFailsSaysSoAndKeepsThePicture()
    {
        var dir = Directory.CreateTempSubdirectory("mainline-pictures-");
        try
        {
            // Where the folder should go there is a file.
            File.WriteAllText(Path.Combine(dir.FullName, ScreenshotManager.PicturesFolderName), "in the way");
            // The file just written has the name the folder needs, so creating the folder fails
            // and the save has to report it.
            var (host, f, photo, _) = PhotoMode(dir.FullName);
            using var __ = host;
            photo.CaptureScreenShot();
            host.Step();
            var picture = photo.outputTexture;
            photo.SaveToGallery();
            Assert.True(host.RunUntil(() => !photo.IsSaving, 10f));
            Assert.StartsWith("Could not save the photo", Toast.Current);
            Assert.Same(picture, photo.outputTexture);
            // The same reference is not enough, because it could point at a destroyed texture;
            // this checks that the picture is still alive.
            Assert.True(picture);
            Assert.True(photo.screenShotPreviewGui!.ActiveSelf);
            Assert.Equal("in the way", File.ReadAllText(Path.Combine(dir.FullName, ScreenshotManager.PicturesFolderName)));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheBannerAndTheNoticeAreNotInThePicture()
    {
        var (host, f, photo, _) = PhotoMode();
        using var _ = host;
        // The banner needs time to load. The check before the capture confirms it is up, without
        // which its absence from the picture would prove nothing.
        host.Run(3f);
        Toast.Show("hello");
        host.Step();
        // Both start as true so that the test fails if the capture never runs.
        bool bannerInPicture = true, toastInPicture = true;
        PlatformState.Of(host.Context).ScreenCapturer = () =>
        {
            bannerInPicture = AdNetwork.State.View!.BannerRect.GameObject.ActiveInHierarchy;
            toastInPicture = GameObject.Find(Toast.OverlayName) is { ActiveInHierarchy: true };
            return new Texture2D(4, 4);
        };
        Assert.True(AdNetwork.State.View!.BannerRect.GameObject.ActiveInHierarchy, "the banner shows in photo mode");
        photo.CaptureScreenShot();
        host.Step();
        Assert.False(bannerInPicture);
        Assert.False(toastInPicture);
        // The banner is hidden only for the capture and must be back a frame later.
        Assert.True(AdNetwork.State.View.BannerRect.GameObject.ActiveInHierarchy);
    }

    /// <summary>A disk that takes the new file but runs out of room while the picture is written.</summary>
    private sealed class FullDisk : FileStream
    {
        /// <summary>
        /// Opening really creates the file on disk, so a failed save has something to clean up.
        /// </summary>
        public FullDisk(string path) : base(path, FileMode.CreateNew, FileAccess.Write) { }

        /// <summary>
        /// Fails the first time bytes are written through this overload, after the file has been
        /// created.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }

    [Fact]
    public void AFullDiskFailsTheSaveOnceAndLeavesNoHalfWrittenPictures()
    {
        var dir = Directory.CreateTempSubdirectory("mainline-pictures-");
        try
        {
            int attempts = 0;
            // The last argument replaces how the file is opened, which lets the test count the
            // tries and supply the failing stream. The four pixels match the 2 by 2 size.
            var e = Assert.Throws<IOException>(() => PictureFiles.Write(dir.FullName, new DateTime(2026, 5, 1, 8, 30, 0), 2, 2, new Color32[4],
                p => { attempts++; return new FullDisk(p); }));
            Assert.Contains("No space", e.Message);
            // A write error must not be handled like a name that is taken: trying further names
            // would only fail again on the same disk.
            Assert.Equal(1, attempts);
            // The file created before the failure has to be gone, leaving the folder empty.
            Assert.Empty(Directory.GetFileSystemEntries(dir.FullName));
        }
        finally { dir.Delete(true); }
    }
}
