/*
 * Drives the main menu's star-rating prompt through taps and simulated time, checking star fills,
 * panel choice, the stored rated flag and the store link. The constructor opens the menu scene,
 * and each test then usually calls OpenPrompt and Pick, which run enough game time for the
 * animations to settle before anything is asserted. Tests about interruption stop partway through
 * an animation instead, so their wait times matter. The small properties read the live scene on
 * each access, so they stay valid after a new run replaces the game.
 */
using System.Numerics;
using LaneRally.Engine;
using LaneRally.Game.Content;
using LaneRally.Game.Menus;
using LaneRally.Game.Persistence;

namespace LaneRally.Game.Tests;

/// <summary>The rate-us prompt of the main menu, driven by taps on a 540 × 960 screen.</summary>
public sealed class RateUsTests : MenuFixture, IDisposable
{
    public RateUsTests()
    {
        Open(MainMenuScene.Name);
    }

    /// <summary>
    /// xUnit disposes the test through IDisposable. The explicit implementation can't be reached by
    /// its simple name, so the call inside binds to the fixture's inherited Dispose and does not
    /// recurse.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
    }

    RateUs Prompt => RateUs.Instance ?? throw new Xunit.Sdk.XunitException("No rate-us prompt in the scene.");
    bool PromptOpen => Obj("RateUsPrompt").ActiveSelf;
    float[] Fills => Prompt.Stars.Select(s => s.FillAmount).ToArray();
    bool[] Touchable => Prompt.Stars.Select(s => s.RaycastTarget).ToArray();
    int AlreadyRatedLines => Game.Log.Lines.Count(l => l.Text == RateUs.AlreadyRatedLog);
    /// <summary>
    /// The cast needs the fixture's recording service; with another application service it would
    /// throw.
    /// </summary>
    IReadOnlyList<string> OpenedUrls => ((RecordingApplicationService)Game.Services.App).OpenedUrls;

    /// <summary>
    /// Waits 0.4 s, by which time the card has finished popping in at full scale. On a game already
    /// rated the tap opens nothing.
    /// </summary>
    void OpenPrompt()
    {
        Tap("RateUsButton");
        Game.RunSeconds(0.4f);
    }

    /// <summary>
    /// Waits a tenth of a second per star plus a tenth to spare, so 5 stars run 0.6 s. Star names
    /// count from 1, while Fills and Touchable count from 0.
    /// </summary>
    void Pick(int stars)
    {
        Tap("RateStar" + stars);
        Game.RunSeconds(0.1f * stars + 0.1f);
    }

    /// <summary>
    /// The expected fill amounts for a settled rating: Filled(2) is 1, 1, 0, 0, 0.
    /// </summary>
    static float[] Filled(int n) => Enumerable.Range(0, 5).Select(i => i < n ? 1f : 0f).ToArray();

    [Fact]
    public void The_prompt_starts_hidden_and_pops_in_over_the_menu()
    {
        Assert.False(PromptOpen);
        Assert.False(Shown("RateStar1"));

        Tap("RateUsButton");
        Assert.True(PromptOpen);
        Assert.True(Obj("RateUsBackdrop").ActiveSelf);
        var card = Obj("RateUsCard").Transform;
        Game.RunSeconds(0.1f);
        // The upper bound sits above 1 because the bounce may overshoot full size.
        Assert.InRange(card.LocalScale.X, 0.01f, 1.2f); // on its way, bouncing
        Game.RunSeconds(0.3f);
        Assert.Equal(Vector3.One, card.LocalScale);

        // Everything the player needs fits the small screen.
        foreach (var name in new[] { "RateStar1", "RateStar5", "RateLaterButton" })
        {
            var r = Btn(name).RectTransform.GetScreenRect();
            Assert.True(r.XMin >= 0 && r.XMax <= 540 && r.YMin >= 0 && r.YMax <= 960, $"{name} at {r}");
            Assert.True(r.Width >= 60, $"{name} is {r.Width} pixels wide");
        }
        Assert.False(Shown("RateSubmitButton")); // nothing to confirm before a pick
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_rating_above_three_leads_to_the_rate_panel_and_the_rest_to_the_thank_you_panel(int stars, bool ratePanel)
    {
        OpenPrompt();
        Pick(stars);
        Assert.Equal(ratePanel, Obj("RateUsPanel").ActiveSelf);
        Assert.Equal(!ratePanel, Obj("ThankYouPanel").ActiveSelf);
        Assert.Equal(Filled(stars), Fills);
        // Only the picked stars stay touchable, so a rating can be lowered but not raised while
        // the prompt remains open.
        Assert.Equal(Filled(stars).Select(f => f > 0f).ToArray(), Touchable);
    }

    [Fact]
    public void Stars_fill_one_after_another_a_tenth_of_a_second_each()
    {
        OpenPrompt();
        Tap("RateStar3"); // the release frame starts the first fill
        Assert.Equal(Filled(0), Fills);
        Assert.True(Obj("ThankYouPanel").ActiveSelf); // the panel is chosen at once
        Game.RunSeconds(0.1f);
        // The second star is left unchecked because its fill may have just begun; the third cannot
        // start before 0.2 s.
        Assert.Equal(1f, Fills[0]);
        Assert.Equal(0f, Fills[2]);
        Game.RunSeconds(0.25f);
        Assert.Equal(Filled(3), Fills);
    }

    [Fact]
    public void Lowering_a_rating_refills_from_the_first_star_and_keeps_the_rest_untouchable()
    {
        OpenPrompt();
        Pick(5);
        Tap("RateStar2");
        // The old fills are cleared at once, not when the new ones finish.
        Assert.Equal(0f, Fills[4]);
        Game.RunSeconds(0.3f);
        Assert.Equal(Filled(2), Fills);
        Assert.Equal(new[] { true, true, false, false, false }, Touchable);
        Assert.True(Obj("ThankYouPanel").ActiveSelf);

        Tap("RateStar4"); // not touchable: the backdrop takes the press
        Game.RunSeconds(0.5f);
        Assert.Equal(Filled(2), Fills);
        Assert.True(Obj("ThankYouPanel").ActiveSelf);
    }

    [Fact]
    public void A_new_pick_while_stars_are_still_filling_wins()
    {
        OpenPrompt();
        Tap("RateStar5");
        Game.RunSeconds(0.15f); // second star half full
        // Calling the handler directly keeps the interruption at 0.15 s, with no tap frames in
        // between.
        Prompt.OnclickStars(1);
        // The five-star fill had about 0.35 s left, so if it were still running it would show by
        // now.
        Game.RunSeconds(0.6f);
        Assert.Equal(Filled(1), Fills);
        Assert.Equal(1, Prompt.NextStar);
    }

    [Fact]
    public void Confirming_a_high_rating_opens_the_store_and_the_prompt_never_opens_again_even_after_a_restart()
    {
        OpenPrompt();
        Pick(5);
        Tap("RateSubmitButton");
        Assert.False(PromptOpen);
        Assert.Equal(new[] { MenuSettings.RateGameUrl }, OpenedUrls);
        Assert.Equal(1, StoredKeys.RateUs.Read(Game));

        Tap("RateUsButton");
        Assert.False(PromptOpen);
        Assert.Equal(1, AlreadyRatedLines);

        NewRun(); // the flag was flushed with the confirmation
        Open(MainMenuScene.Name);
        Tap("RateUsButton");
        Game.RunSeconds(0.4f);
        Assert.False(PromptOpen);
        Assert.False(Shown("RateStar1"));
        Assert.Equal(1, AlreadyRatedLines);
    }

    [Fact]
    public void Confirming_a_low_rating_marks_the_game_rated_without_opening_the_store()
    {
        OpenPrompt();
        Pick(2);
        Tap("RateSubmitButton");
        Assert.False(PromptOpen);
        Assert.Empty(OpenedUrls);
        Assert.Equal(1, StoredKeys.RateUs.Read(Game));
        Prompt.ThankYou(); // closing requests only log once rated
        Assert.Equal(1, AlreadyRatedLines);
    }

    [Fact]
    public void Later_closes_the_prompt_and_leaves_it_for_the_next_request()
    {
        OpenPrompt();
        Pick(4);
        Tap("RateLaterButton");
        Assert.False(PromptOpen);
        Assert.Equal(0, StoredKeys.RateUs.Read(Game));
        // A missing key also reads as 0, so this separately proves that nothing was written.
        Assert.False(Game.Prefs.HasKey(StoredKeys.RateUs.Name));

        OpenPrompt();
        Assert.True(PromptOpen);
        Assert.Equal(Vector3.One, Obj("RateUsCard").Transform.LocalScale);
        Assert.Equal(0, AlreadyRatedLines);
    }

    /// <summary>
    /// Starting from 2 matters because stars 3 to 5 are then untouchable until reopening resets
    /// them.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)] // the rate panel of the last opening is gone too
    public void Reopening_the_prompt_starts_it_afresh_so_a_higher_rating_can_be_picked(int first)
    {
        OpenPrompt();
        Pick(first);
        Tap("RateLaterButton");

        OpenPrompt();
        Assert.Equal(Filled(0), Fills);
        Assert.Equal(new[] { true, true, true, true, true }, Touchable);
        Assert.False(Obj("ThankYouPanel").ActiveSelf);
        Assert.False(Obj("RateUsPanel").ActiveSelf);
        Assert.Equal(0, Prompt.NextStar);

        Pick(5);
        Assert.Equal(Filled(5), Fills);
        Assert.True(Obj("RateUsPanel").ActiveSelf);
        Assert.False(Obj("ThankYouPanel").ActiveSelf);
    }

    [Fact]
    public void Closing_while_the_stars_fill_leaves_no_fill_running_into_the_next_opening()
    {
        OpenPrompt();
        Tap("RateStar5");
        Game.RunSeconds(0.15f);
        Tap("RateLaterButton");
        OpenPrompt();
        // With the 0.4 s in OpenPrompt this makes 0.9 s, well past the rest of the abandoned fill.
        Game.RunSeconds(0.5f);
        Assert.Equal(Filled(0), Fills);
        Assert.Equal(0, Prompt.NextStar);
    }

    [Fact]
    public void Closing_while_the_card_pops_in_leaves_it_closed()
    {
        Tap("RateUsButton");
        // Before the game is rated this call closes the prompt; here it comes while the card is
        // still growing.
        Prompt.ThankYou();
        // Outlasts the pop-in, so an animation that survived the close would have scaled the card
        // up again.
        Game.RunSeconds(0.5f);
        Assert.False(PromptOpen);
        Assert.Equal(Vector3.Zero, Obj("RateUsCard").Transform.LocalScale);
    }
}
