/*
 * Serves avatar pictures from a stub HTTP handler to a headless game and checks how each is
 * accepted, refused, decoded and clipped. Each test builds its game through Game, which sets the
 * avatar URL and swaps the HTTP client, and only then runs UntilHome, so the request meets the
 * stub and not the network. A test that watches decoding also replaces DecodePicture before
 * UntilHome. The picture arrives some time later, so the tests wait with UntilReal before they
 * look at the avatar image.
 */
using System.Net;
using System.Net.Http.Headers;
using Engine.Assets;
using Game.Tests.TestSupport;
using Xunit;

namespace Game.Tests.HomePanel;

/// <summary>The avatar: refused by its header when too big, decoded off the frame loop, handed back through the dispatcher.</summary>
public class AvatarTests
{
    /// <summary>
    /// Answers with the same bytes whatever is asked and labels them image/png, so the HTML case
    /// has to be refused by its content and not by its type.
    /// </summary>
    private sealed class PictureServer(byte[] bytes) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    private static byte[] RealPng() => File.ReadAllBytes(Path.Combine(AssetStore.Locate(), "Texture", "items", "1.png"));

    /// <summary>A PNG whose header claims the given size and whose pixels never follow.</summary>
    private static byte[] PngHeader(int w, int h)
    {
        // The PNG signature, then the IHDR chunk's length of 13 and its type.
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores numbers high byte first and GetBytes gives the low byte first on
        // little-endian machines, hence the Reverse: 1025 becomes 0, 0, 4, 1.
        b.AddRange(BitConverter.GetBytes(w).Reverse());
        b.AddRange(BitConverter.GetBytes(h).Reverse());
        // Bit depth 8, colour type 6 (RGBA), three zero method bytes, then four zero bytes in the
        // place of the chunk's CRC.
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    private static HeadlessGame Game(byte[] picture)
    {
        var g = new HeadlessGame(settings: s => s with { EditorAvatarUrl = "http://pictures.test/me.png" });
        g.Game.Http = new HttpClient(new PictureServer(picture));
        return g;
    }

    [Fact]
    public void The_avatar_decodes_while_frames_go_on_and_arrives_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        // Declared before the game, so it is disposed after it and outlives a decode that still
        // waits on it.
        using var release = new ManualResetEventSlim();
        int decodeThread = 0;
        using var g = Game(RealPng());
        g.Game.DecodePicture = bytes =>
        {
            // Noted before the wait, so a value other than 0 tells the test that decoding has
            // begun and is being held.
            decodeThread = Environment.CurrentManagedThreadId;
            // The limit frees the decoding thread if an assertion fails before release is set.
            release.Wait(TimeSpan.FromSeconds(20));
            return Engine.Assets.Picture.TryDecode(bytes, out var p) ? p : null;
        };
        g.UntilHome();
        Assert.True(g.UntilReal(() => decodeThread != 0), "the avatar was never decoded");
        Assert.NotEqual(mainThread, decodeThread);
        g.Host.Frames(10); // the frame loop runs while the picture decodes
        Assert.Null(g.Home.gmImageAvatar.Picture);

        release.Set();
        Assert.True(g.UntilReal(() => g.Home.gmImageAvatar.Picture != null), "the avatar never arrived");
        Assert.Equal(256, g.Home.gmImageAvatar.Picture!.Width);
        Assert.True(g.Logged("头像加载成功"));
    }

    /// <summary>
    /// 1025 x 1024 is 1,049,600 pixels, one row of 1024 more than a 1024 x 1024 square; 30000 x
    /// 30000 would need 3.6 GB at four bytes a pixel.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "over the pixel budget", PngHeader(1025, 1024) },
        { "a huge header", PngHeader(30000, 30000) },
        { "not a picture", "<html>busy</html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_refused_by_its_header_is_never_decoded(string why, byte[] picture)
    {
        using var g = Game(picture);
        bool decoded = false;
        g.Game.DecodePicture = _ => { decoded = true; return null; };
        g.UntilHome();
        // The failure log is awaited first; without it the checks below could pass just because
        // the answer had not come yet.
        Assert.True(g.UntilReal(() => g.Logged("头像加载失败")), why);
        Assert.False(decoded, why);
        Assert.Null(g.Home.gmImageAvatar.Picture);
    }

    [Fact]
    public void A_square_photo_is_clipped_round_for_its_round_frame()
    {
        // An opaque picture, so every clear pixel was made clear by the clip.
        using var g = Game(File.ReadAllBytes(Path.Combine(AssetStore.Locate(), "Texture", "ui", "bg_home.png")));
        g.UntilHome();
        Assert.True(g.UntilReal(() => g.Home.gmImageAvatar.Picture != null), "the avatar never arrived");
        var p = g.Home.gmImageAvatar.Picture!;
        // Pixels lie row by row, four bytes each with alpha last, so the alpha of pixel (1, 0) is
        // byte 7.
        byte Alpha(int x, int y) => p.Rgba[(y * p.Width + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(p.Width - 1, p.Height - 1));
        // In a square picture this point is 0.4 of the width from the centre on both axes, about
        // 0.57 along the diagonal, beyond the radius of 0.5.
        Assert.Equal(0, Alpha(p.Width / 10, p.Height / 10)); // well inside the square's corner, outside the circle
        Assert.Equal(255, Alpha(p.Width / 2, p.Height / 2));
        Assert.Equal(255, Alpha(p.Width / 2, 3)); // the top of the circle keeps its pixels
        Assert.Equal(255, Alpha(3, p.Height / 2));
    }
}
