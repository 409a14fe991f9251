using Tarnwick.Platform.GameServices;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Tests.Platform.GameServices;

/// <summary>The sign-in screen is drawn every frame it is up: once drawn, drawing it again makes no garbage.</summary>
public sealed class SignInViewDrawTests
{
    static readonly SignInTexts Texts = new(PanelHeight: 880, Intro: ["Type a player name."],
        IntroWithAccounts: ["Pick an account."], FieldLabel: "New player", NoName: "Type a name.", RowsTop: 210);

    [Theory]
    [InlineData(true)]    // the name field chosen: the name drawn with its cursor
    [InlineData(false)]   // an account chosen: the name drawn as typed
    public void Drawing_again_allocates_nothing(bool editing)
    {
        var view = new SignInView(Texts, (_, _) => { }, () => { });
        var accounts = new[]
        {
            new ServiceAccount("a", "Ann\u202E Lee", OnDevice: true, RememberedSignedIn: false),   // shown cleaned
            new ServiceAccount("b", "Bo", OnDevice: true, RememberedSignedIn: false),
        };
        view.Open(editing ? [] : accounts, suggestion: "Cleo");
        var painter = new NullPainter();
        view.Draw(painter);   // the first frame may lay out the hint and the cursor

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) view.Draw(painter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(editing ? view.NameLine : 0, view.Selected);
        Assert.Equal("Cleo", view.TypedName);
        Assert.Equal(0, allocated);
    }
}
