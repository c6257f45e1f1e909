/*
 * Checks video playback and the motion JPEG AVI reader and writer without a window. The playback
 * tests build a headless host through Player, advance it by fixed frame times and compare the
 * shown frame, the playing flag and the number of Finished events with values worked out from clip
 * length and rate. The file tests write small AVI files from FakeJpeg data, then read them back
 * through VideoClip or straight from the bytes. Start-up waits for CurrentFrame of at least 1 with
 * IsPlaying false, so the failure tests check that a missing, empty or abandoned clip reaches that
 * state too.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Rendering;

public class VideoTests
{
    /// <summary>
    /// Finished is subscribed before the component joins the world, so an event raised while it is
    /// being added is counted as well. The list holds the clock's frame count for each event; its
    /// length tells how often the clip ended.
    /// </summary>
    private static (HeadlessHost host, VideoPlayer player, List<long> finished) Player(VideoClip? clip, float frameTime = 0.05f, bool loop = false, string? path = null)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        var player = new VideoPlayer { Clip = clip, Loop = loop, ClipPath = path };
        var finished = new List<long>();
        player.Finished += p => finished.Add(host.World.Clock.FrameCount);
        host.World.CreateObject("Intro").AddComponent(player);
        return (host, player, finished);
    }

    [Fact]
    public void Frames_follow_real_time_and_the_player_stops_at_the_end()
    {
        // 25 frames at 10 per second last 2.5 s, which is 50 steps of 0.05 s.
        var (host, p, finished) = Player(VideoClip.Blank(frameCount: 25, frameRate: 10f));
        Assert.True(p.IsPlaying);
        Assert.Equal(0, p.CurrentFrame);
        host.World.Clock.TimeScale = 0f; // the intro plays on real time
        // 0.35 s times 10 is 3.5, and the part frame is dropped, so frame 3 shows.
        host.Step(7);                    // 0.35 s
        Assert.Equal(3, p.CurrentFrame);
        host.Step(42);                   // 2.45 s
        Assert.Equal(24, p.CurrentFrame);
        Assert.True(p.IsPlaying);
        Assert.Empty(finished);
        host.Step(1);                    // 2.5 s: the end
        Assert.False(p.IsPlaying);
        Assert.Equal(24, p.CurrentFrame);
        Assert.Single(finished);
        // Further steps must not raise Finished again for a clip that has already ended.
        host.Step(20);
        Assert.Single(finished);
        // What the start-up screen waits for: a frame was shown and it has stopped.
        Assert.True(p.CurrentFrame >= 1 && !p.IsPlaying);
    }

    [Fact]
    public void A_looping_video_starts_over_and_reports_each_round()
    {
        // A round lasts 10 / 20 = 0.5 s. At 1.22 s two rounds are over and 0.22 s of the third has
        // run: 0.22 * 20 = 4.4, so frame 4 shows.
        var (host, p, finished) = Player(VideoClip.Blank(10, 20f), frameTime: 0.02f, loop: true);
        host.Step(61); // 1.22 s of a 0.5 s clip
        Assert.True(p.IsPlaying);
        Assert.Equal(2, finished.Count);
        Assert.Equal(4, p.CurrentFrame);
    }

    [Fact]
    public void Pause_holds_the_frame_and_stop_goes_back_to_the_start()
    {
        // At 25 frames per second a step of 0.04 s is one clip frame, so steps and frames can be
        // compared one to one.
        var (host, p, _) = Player(VideoClip.Blank(100, 25f), frameTime: 0.04f);
        host.Step(10);
        p.Pause();
        long held = p.CurrentFrame;
        host.Step(10);
        Assert.Equal(held, p.CurrentFrame);
        p.Play();
        host.Step(5);
        // Exactly five more frames shows that the ten paused steps were not made up for on
        // resuming.
        Assert.Equal(held + 5, p.CurrentFrame);
        p.Stop();
        // -1 stands for no frame shown, which keeps a stopped player apart from one that is on its
        // first frame, 0.
        Assert.Equal(-1, p.CurrentFrame);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void A_motion_jpeg_file_gives_its_frames_size_and_rate_without_decoding()
    {
        var frames = new List<byte[]>();
        // The lengths run 100, 113, 126 up to 178, so odd and even chunks alternate. RIFF pads odd
        // chunks to an even length, and a reader that missed the padding would lose its place
        // after the second frame.
        for (int i = 0; i < 7; i++) frames.Add(FakeJpeg(i, 100 + i * 13)); // odd sizes test the chunk padding
        var path = Path.Combine(Path.GetTempPath(), $"ringout-video-{Guid.NewGuid():N}.avi");
        try
        {
            using (var f = File.Create(path)) VideoClip.WriteMjpegAvi(f, 320, 180, 24, frames);
            var clip = VideoClip.Load(path);
            Assert.Equal(7, clip.FrameCount);
            Assert.Equal(24f, clip.FrameRate);
            Assert.Equal((320, 180), (clip.Width, clip.Height));
            Assert.Equal(7f / 24f, clip.Length, 4);
            using var s = File.OpenRead(path);
            // Smaller than any of the frames on purpose: ReadFrame has to put a larger buffer in
            // its place through the ref argument. Only the first n bytes belong to the frame.
            var buffer = new byte[16];
            for (int i = 0; i < 7; i++)
            {
                int n = clip.ReadFrame(s, i, ref buffer);
                Assert.Equal(frames[i], buffer.AsSpan(0, n).ToArray());
            }
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Parses the raw bytes instead of using VideoClip.Load, so a mistake shared by writer and
    /// reader cannot cancel itself out.
    /// </summary>
    [Fact]
    public void The_written_index_points_each_frame_at_its_chunk_counted_from_the_movi_list_s_type()
    {
        var frames = new List<byte[]> { FakeJpeg(1, 101), FakeJpeg(2, 64), FakeJpeg(3, 77) };
        using var file = new MemoryStream();
        VideoClip.WriteMjpegAvi(file, 320, 180, 24, frames);
        var bytes = file.ToArray();
        // Searching for the names is reliable here because FakeJpeg data rises by one from byte to
        // byte and so cannot spell "movi" or "idx1".
        int movi = bytes.AsSpan().IndexOf("movi"u8);
        int idx1 = bytes.AsSpan().IndexOf("idx1"u8);
        Assert.True(movi > 0 && idx1 > movi);
        Assert.Equal(16 * frames.Count, BitConverter.ToInt32(bytes, idx1 + 4));
        for (int i = 0; i < frames.Count; i++)
        {
            // The 8 bytes skipped are the chunk's name and size. Each 16-byte entry then holds the
            // name, flags, offset and size, at 0, 4, 8 and 12.
            int entry = idx1 + 8 + 16 * i;
            Assert.Equal("00dc", System.Text.Encoding.ASCII.GetString(bytes, entry, 4));
            int offset = BitConverter.ToInt32(bytes, entry + 8), size = BitConverter.ToInt32(bytes, entry + 12);
            Assert.Equal("00dc", System.Text.Encoding.ASCII.GetString(bytes, movi + offset, 4));
            Assert.Equal(frames[i].Length, size);
            // The offset leads to the chunk header, so the frame's data starts 8 bytes further on.
            Assert.Equal(frames[i], bytes.AsSpan(movi + offset + 8, size).ToArray());
        }
    }

    /// <summary>
    /// The second case is a well-formed RIFF header of another kind, so checking the first four
    /// bytes alone is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("not a video at all")]
    [InlineData("RIFF\u0004\0\0\0WAVE")]
    public void A_file_that_is_no_motion_jpeg_video_is_refused_by_name(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ringout-bad-{Guid.NewGuid():N}.avi");
        File.WriteAllText(path, content);
        try
        {
            var e = Assert.Throws<VideoFormatException>(() => VideoClip.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_video_is_logged_and_counts_as_played_so_start_up_goes_on()
    {
        var lines = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) lines.Add(line); });
        var (host, p, finished) = Player(null, path: "video/missing-intro.avi");
        host.Step(2);
        Assert.False(p.IsPlaying);
        // No picture was shown, yet the frame number has to reach 1, or the start-up condition
        // would never come true.
        Assert.True(p.CurrentFrame >= 1);
        Assert.Single(finished);
        Assert.Contains(lines, l => l.Contains("missing-intro.avi"));
    }

    [Fact]
    public void A_clip_the_window_cannot_show_is_abandoned_and_counts_as_played()
    {
        var (host, p, finished) = Player(VideoClip.Blank(100, 25f), frameTime: 0.04f);
        host.Step(3);
        Assert.True(p.IsPlaying);
        p.Abandon();
        Assert.False(p.IsPlaying);
        Assert.True(p.CurrentFrame >= 1);
        Assert.Single(finished);
        // A second call on an abandoned player must not report the end again.
        p.Abandon();
        host.Step(3);
        Assert.Single(finished);
    }

    [Fact]
    public void A_clip_without_frames_is_named_in_the_log_and_counts_as_played()
    {
        var lines = new List<string>();
        using var listen = Log.Listen((level, line) => { if (level == LogLevel.Warning) lines.Add(line); });
        var (host, p, finished) = Player(VideoClip.Blank(0, 25f));
        host.Step();
        Assert.False(p.IsPlaying);
        Assert.True(p.CurrentFrame >= 1);
        Assert.Single(finished);
        Assert.Single(lines, l => l.Contains("has no frames"));
    }

    /// <summary>
    /// Only the two-byte JPEG start marker is real, so a reader that tried to decode the picture
    /// would fail. The seed makes frames differ, the byte cast wraps past 255, and length must be
    /// at least 2.
    /// </summary>
    private static byte[] FakeJpeg(int seed, int length)
    {
        var b = new byte[length];
        b[0] = 0xFF; b[1] = 0xD8;
        for (int i = 2; i < length; i++) b[i] = (byte)(seed * 31 + i);
        return b;
    }
}
