/*
 * Drives the review flow as a game would: create a client, request review information, launch the
 * prompt with it, then step the headless host until the operation ends. Operations finish over
 * later frames, so the tests advance the host before reading results. The prompt is found and
 * pressed by its scene path, and the rating is read from the service. One test swaps the service's
 * backend for a headless one that answers without a prompt.
 */
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Services.Review;
using ParkDrive.Platform.UI;

namespace ParkDrive.Platform.Tests.Review;

public class ReviewServiceTests
{
    /// <summary>
    /// Scene 0 is opened; scene B exists so that a test can change scene while a prompt is up.
    /// Ratings carry over between hosts given the same dir.
    /// </summary>
    private static HeadlessHost Host(string? dir = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDirectory = dir });
        host.Engine.Scenes.Add("A", _ => { });
        host.Engine.Scenes.Add("B", _ => { });
        host.Open(0);
        return host;
    }

    /// <summary>Requests review information and waits for the answer.</summary>
    private static ReviewOperation<ReviewInfo> Request(HeadlessHost host, ReviewClient client)
    {
        // The operation must still be pending on return, and then finish within the time limit.
        // Finishing covers failure too, so callers check Error themselves.
        var op = client.RequestReviewFlow();
        Assert.False(op.IsDone);
        Assert.True(host.RunUntil(() => op.IsDone, 2f));
        return op;
    }

    private static Entity? Prompt(HeadlessHost host) => host.Engine.Scenes.FindByPath(ReviewPrompt.RootName);

    /// <summary>
    /// Uses two hosts one after the other on the same folder. The first is disposed before the
    /// second opens, which stands for quitting and starting the game again.
    /// </summary>
    [Fact]
    public void A_granted_request_launches_a_prompt_whose_rating_is_kept_and_not_asked_for_again()
    {
        // A random folder name keeps parallel or repeated runs from finding each other's rating.
        var dir = Path.Combine(Path.GetTempPath(), "review-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var host = Host(dir))
            {
                var service = host.Engine.Module<ReviewService>();
                service.AppName = "Test Drive";
                var client = service.CreateClient();
                var request = Request(host, client);
                Assert.Equal(ReviewError.None, request.Error);
                Assert.NotNull(request.Result);

                var launch = client.LaunchReviewFlow(request.Result);
                host.RunFrames(2);
                Assert.NotNull(Prompt(host));
                Assert.Equal("Enjoying Test Drive?", host.TextOf("ReviewPrompt/Window/Face/Title"));
                // Submit stays disabled until a star has been chosen, so an empty rating cannot be
                // sent.
                Assert.False(host.Find("ReviewPrompt/Window/Face/Buttons/Submit").Get<UiButton>()!.CanInteract);

                host.Press("ReviewPrompt/Window/Face/Stars/Star4");
                host.Press("ReviewPrompt/Window/Face/Buttons/Submit");
                // Pressing Submit does not end the launch at once; it completes while the host
                // runs on, and the prompt is gone by then.
                Assert.False(launch.IsDone);
                Assert.True(host.RunUntil(() => launch.IsDone, 2f));
                Assert.True(launch.IsSuccessful);
                Assert.Null(Prompt(host));
                Assert.Equal(4, service.GivenStars);

                // The same information launches once only.
                var again = client.LaunchReviewFlow(request.Result);
                host.Step();
                Assert.Equal(ReviewError.InvalidRequest, again.Error);
            }

            // A later run: the player has rated, so a launch ends at once and shows nothing.
            using (var host = Host(dir))
            {
                var service = host.Engine.Module<ReviewService>();
                var client = service.CreateClient();
                var request = Request(host, client);
                var launch = client.LaunchReviewFlow(request.Result);
                host.Step();
                Assert.True(launch.IsSuccessful);
                Assert.Null(Prompt(host));
                // The count of prompts belongs to this run, while the four stars come from the
                // saved data.
                Assert.Equal(0, service.PromptsShown);
                Assert.Equal(4, service.GivenStars);
            }
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. A folder that was never
            // created ends up here too, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_network_the_request_fails_and_nothing_shows()
    {
        using var host = Host();
        host.Device.Network = Reachability.NotReachable;
        // The long name is needed because inside this namespace a bare Review means the namespace,
        // not the class.
        var client = Platform.Services.Review.Review.CreateClient();
        var request = Request(host, client);
        Assert.Equal(ReviewError.NetworkUnavailable, request.Error);
        Assert.Null(request.Result);
        // Passing on the null result of a failed request is allowed: it gives InvalidRequest
        // through the operation and does not throw.
        var launch = client.LaunchReviewFlow(request.Result);
        host.Step();
        Assert.Equal(ReviewError.InvalidRequest, launch.Error);
        Assert.Null(Prompt(host));
    }

    /// <summary>
    /// A launch counts as successful even when the player gives no rating, so callers cannot read
    /// IsSuccessful as "rated"; GivenStars stays 0.
    /// </summary>
    [Theory]
    [InlineData("not now")]
    [InlineData("back key")]
    [InlineData("scene change")]
    public void A_prompt_that_is_dismissed_or_taken_away_ends_the_launch_without_a_rating(string how)
    {
        using var host = Host();
        var service = host.Engine.Module<ReviewService>();
        var client = service.CreateClient();
        var launch = client.LaunchReviewFlow(Request(host, client).Result);
        host.RunFrames(2);
        Assert.NotNull(Prompt(host));
        switch (how)
        {
            case "not now": host.Press("ReviewPrompt/Window/Face/Buttons/NotNow"); break;
            // The key is set again on each frame, so it is down whenever the prompt looks at it.
            case "back key": host.InputEachFrame = i => i.SetKey(Key.Escape, true); break;
            default: host.Engine.Scenes.Load(1); break;
        }
        Assert.True(host.RunUntil(() => launch.IsDone, 1f));
        Assert.True(launch.IsSuccessful);
        Assert.Equal(0, service.GivenStars);
        Assert.Null(Prompt(host));
    }

    [Fact]
    public void The_headless_store_answers_by_itself()
    {
        using var host = Host();
        var service = host.Engine.Module<ReviewService>();
        // This backend gives five stars 0.5 seconds after a launch, so at 0.3 seconds the
        // operation must still be open.
        var store = new HeadlessReviewBackend { StarsGiven = 5, AnswerSeconds = 0.5f };
        service.Backend = store;
        var client = service.CreateClient();
        var launch = client.LaunchReviewFlow(Request(host, client).Result);
        host.RunSeconds(0.3f);
        Assert.False(launch.IsDone);
        Assert.True(host.RunUntil(() => launch.IsDone, 1f));
        Assert.Equal(1, store.Launches);
        Assert.Equal(5, service.GivenStars);

        // Changing the backend's error affects the next request from a client that already exists.
        store.RequestError = ReviewError.ServiceUnavailable;
        Assert.Equal(ReviewError.ServiceUnavailable, Request(host, client).Error);
    }
}
