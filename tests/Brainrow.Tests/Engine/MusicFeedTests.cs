/*
 * Checks that MusicFeed cuts a clip into chunks of a fixed size, wrapping round or ending in
 * silence, and that AudioClip makes its samples from a recipe. Fill puts the next part into Chunk,
 * which the tests copy out before they call Fill again.
 */
using Brainrow.Engine.Audio;

namespace Brainrow.Tests.Engine;

public sealed class MusicFeedTests
{
    private static readonly float[] Ten = Enumerable.Range(1, 10).Select(i => i / 10f).ToArray();

    /// <summary>
    /// Ten distinct samples show up a gap or a repeat. Chunk 4 wraps in the middle of its third
    /// fill, 10 fits exactly, and 25 passes the clip's end twice in its first fill.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(7)]
    [InlineData(25)]
    public void A_looping_clip_is_handed_out_end_to_start_without_a_sample_missed_or_repeated(int chunk)
    {
        var feed = new MusicFeed(chunk);
        feed.Start(new AudioClip("ten", Ten, 10));
        var heard = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            feed.Fill(loop: true);
            heard.AddRange(feed.Chunk);
        }
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => Ten[i % 10]), heard);
        Assert.False(feed.Ended);
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_in_silence()
    {
        var feed = new MusicFeed(4);
        feed.Start(new AudioClip("ten", Ten, 10));
        var heard = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            feed.Fill(loop: false);
            heard.AddRange(feed.Chunk);
        }
        // Three fills of 4 make 12 samples: the clip's 10 and 2 zeros.
        Assert.Equal([.. Ten, 0, 0], heard);
        Assert.True(feed.Ended);
    }

    [Fact]
    public void A_clip_made_from_a_recipe_is_made_once_on_a_worker_and_its_length_is_known_before()
    {
        int made = 0;
        var clip = new AudioClip("later", 5, 10, () =>
        {
            // Counted with Interlocked because the recipe may run on a worker thread.
            Interlocked.Increment(ref made);
            return new float[5];
        });
        // 5 samples at 10 a second, known without running the recipe.
        Assert.Equal(0.5f, clip.length);
        Assert.False(clip.IsReady);
        clip.Prepare();
        clip.Prepare();
        Assert.Equal(5, clip.Samples.Length);
        Assert.True(clip.IsReady);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_recipe_that_fails_on_the_worker_leaves_the_clips_queued_after_it_to_be_made()
    {
        var bad = new AudioClip("bad", 5, 10, () => throw new InvalidDataException("no score"));
        var good = new AudioClip("good", 5, 10, () => new float[5]);
        bad.Prepare();
        good.Prepare();
        // Polls IsReady instead of reading good.Samples, so that the worker has to make it
        // unasked. The failure of bad surfaces when its samples are read.
        Assert.True(SpinWait.SpinUntil(() => good.IsReady, TimeSpan.FromSeconds(20)));
        Assert.Throws<InvalidDataException>(() => bad.Samples);
    }

    [Fact]
    public void A_recipe_that_makes_the_wrong_number_of_samples_is_an_error_naming_the_clip()
    {
        var clip = new AudioClip("short", 5, 10, () => new float[4]);
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("'short'", e.Message);
    }
}
