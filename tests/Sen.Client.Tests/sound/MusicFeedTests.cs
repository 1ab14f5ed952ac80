using Sen.Client.Platform;

namespace Sen.Client.Tests.Sound;

/// <summary>The music feed against fake voices: one that takes every buffer at once, ones that play in time.</summary>
[Collection("ClientStatics")]
public sealed class MusicFeedTests
{
    private const int Rate = 22_050, BytesPerSecond = Rate * 2, FrameMs = 16;
    private const double Buffer = 0.2;

    /// <summary>A voice that plays its queue at <see cref="PlayRate"/> times real time (0: takes everything at once) and asks for a buffer per buffer played.</summary>
    private sealed class Voice : IPcmQueue
    {
        public readonly Queue<byte[]> Queued = new();
        public double PlayRate;
        public MusicFeed? Feed;
        private double _playedMs;

        public int PendingBuffers => Queued.Count;

        public void Submit(byte[] pcm) => Queued.Enqueue(pcm);

        /// <summary>One frame of the device: what it played leaves the queue, and each buffer gone asks for another.</summary>
        public void Play(int ms)
        {
            int done = 0;
            if (PlayRate == 0)
            {
                done = Queued.Count;
                Queued.Clear();
            }
            else
            {
                _playedMs += ms * PlayRate;
                while (Queued.Count > 0 && _playedMs >= Queued.Peek().Length * 1000.0 / BytesPerSecond)
                {
                    _playedMs -= Queued.Dequeue().Length * 1000.0 / BytesPerSecond;
                    done++;
                }
                if (Queued.Count == 0) _playedMs = 0; // a starved voice plays silence, it does not bank time
            }
            for (int i = 0; i < done; i++) Feed!.Asked();
        }
    }

    [Theory]
    [InlineData(0.0, 60)]     // ALSA's null device: every buffer gone at once, asking again at once
    [InlineData(1.0, 60)]     // a device that plays in time
    [InlineData(1.005, 3600)] // one whose clock runs half a percent fast, for an hour
    [InlineData(0.995, 600)]  // one that runs slow
    public void TheFeedNeverDecodesFasterThanTheClockAllowsAndNeverStarvesADeviceThatPlays(double playRate, int seconds)
    {
        long now = 0;
        int decoded = 0;
        var voice = new Voice { PlayRate = playRate };
        var buffer = new byte[(int)(BytesPerSecond * Buffer)];
        var feed = new MusicFeed(voice, () =>
        {
            decoded++;
            return buffer;
        }, BytesPerSecond, Buffer, () => now, "music test");
        voice.Feed = feed;
        Log.ClearRecent();
        feed.Prime();
        int starvedFrames = 0, frames = seconds * 1000 / FrameMs;
        for (int f = 0; f < frames; f++)
        {
            now += FrameMs;
            voice.Play(FrameMs);
            feed.Pump();
            if (voice.PendingBuffers == 0) starvedFrames++;
        }
        double elapsed = frames * FrameMs / 1000.0;
        // the decoder ran no more often than the clock allows, however often the voice asked
        Assert.True(decoded <= (elapsed * MusicFeed.MaxRate + feed.BurstSeconds) / Buffer + 1, decoded + " buffers decoded in " + elapsed + " s");
        Assert.Equal(decoded, feed.Submitted);
        if (playRate == 0)
        {
            Assert.True(feed.DeviceRunsAhead);
            Assert.True(feed.Waits > frames / 2, "the feed waited " + feed.Waits + " times in " + frames + " frames");
            // it keeps going at the clock's pace rather than stopping
            Assert.True(feed.SubmittedSeconds >= elapsed, feed.SubmittedSeconds + " s fed in " + elapsed + " s");
            Assert.Single(Log.RecentContaining("the sound device takes samples faster than it plays them"));
        }
        else
        {
            Assert.False(feed.DeviceRunsAhead, "a device that plays was held back " + feed.Waits + " times");
            Assert.Equal(0, feed.Waits);
            Assert.Equal(0, starvedFrames);
            Assert.InRange(feed.SubmittedSeconds, elapsed * playRate - 0.5, elapsed * playRate + 1);
            Assert.Empty(Log.RecentContaining("the sound device takes samples faster"));
        }
    }

    [Fact]
    public void AnEndedTrackStopsAsking()
    {
        long now = 0;
        int left = 4, calls = 0;
        var voice = new Voice { PlayRate = 1 };
        var feed = new MusicFeed(voice, () =>
        {
            calls++;
            return left-- > 0 ? new byte[BytesPerSecond / 5] : null;
        }, BytesPerSecond, Buffer, () => now);
        voice.Feed = feed;
        feed.Prime();
        for (int f = 0; f < 200; f++)
        {
            now += FrameMs;
            voice.Play(FrameMs);
            feed.Pump();
        }
        Assert.True(feed.Ended);
        Assert.Equal(5, calls);
        Assert.Equal(4, feed.Submitted);
    }

    [Theory]
    [InlineData("full after half a second", DevicePace.Verdict.Paces)]
    [InlineData("takes everything", DevicePace.Verdict.NoPace)]
    [InlineData("takes everything, slowly", DevicePace.Verdict.Paces)]
    [InlineData("fails", DevicePace.Verdict.Unknown)]
    [InlineData("takes nothing", DevicePace.Verdict.Unknown)]
    public void TheProbeTellsADeviceThatPlaysFromOneThatTakesSamplesAtNoPace(string device, DevicePace.Verdict verdict)
    {
        long now = 0, taken = 0;
        int writes = 0;
        long Write(int frames)
        {
            writes++;
            switch (device)
            {
                case "full after half a second":
                    if (taken >= 4000) return -DevicePace.TryAgain;
                    break;
                case "takes everything, slowly":
                    now += 150;
                    break;
                case "fails":
                    return -19;
                case "takes nothing":
                    return 0;
            }
            taken += frames;
            return frames;
        }
        Assert.Equal(verdict, DevicePace.Judge(Write, 8000, 4, () => now));
        Assert.True(writes <= 41, writes + " writes");
    }
}
