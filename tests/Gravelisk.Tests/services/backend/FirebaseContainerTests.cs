/*
 * Checks how the backend manager stores named values under the signed-in user's database node and
 * reads them back. The reads block their caller until the database answers or a time limit runs
 * out, so each rig here puts the database on pool threads. Most tests start from SignedIn, then
 * seed or write a value and compare the read, the stored text and the log.
 */
using Engine.Platform.Social;

namespace Gravelisk.Tests.Services.Backend;

/// <summary>The cloud container, read and written as the profile workers do (the database answers on pool threads).</summary>
public sealed class FirebaseContainerTests
{
    [Fact]
    public void BytesWrittenAsBase64ComeBackWhole()
    {
        using var rig = SignedIn();
        var uid = rig.Firebase.LoggedUser!.UserId;
        // Includes 0 and 250, which would not survive being stored as plain text.
        byte[] save = [1, 2, 3, 250, 0, 7];

        rig.Firebase.PersistDataToContainer("player", save);
        byte[]? read = null;
        // The test thread is stuck in Join during the read, so the answer must arrive without its
        // help.
        var worker = new Thread(() => read = rig.Firebase.FetchDataFromContainer("player"));
        worker.Start();
        worker.Join();

        Assert.Equal(Convert.ToBase64String(save), rig.Backend.LocalDatabase.Peek($"users/{uid}/player"));
        Assert.Equal(save, read);
    }

    /// <summary>
    /// A missing value and an empty text both give none quietly. A number, or a text that is not
    /// Base64, also gives none but logs the exception.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(42L, true)]
    [InlineData("not base64 !", true)]
    [InlineData("", false)]
    public void AMissingOrUnreadableValueAnswersNone(object? stored, bool warns)
    {
        using var rig = SignedIn();
        var uid = rig.Firebase.LoggedUser!.UserId;
        rig.Backend.LocalDatabase.Seed($"users/{uid}/match", stored);

        var read = rig.Firebase.FetchDataFromContainer("match");

        Assert.Null(read);
        Assert.Equal(warns, rig.Logged("Exception raised when fetching 'match' data on 'FirebaseManager'"));
    }

    [Fact]
    public void AReadThatNeverAnswersGivesNoneWhenItsTimeIsUp()
    {
        using var rig = SignedIn();
        rig.Backend.LocalDatabase.NeverAnswers = true;
        // The database never replies here, so the read can only end through this limit, shortened
        // to 30 ms to keep the test quick.
        rig.Firebase._fetchTimeoutMilliseconds = 30;

        Assert.Null(rig.Firebase.FetchDataFromContainer("player"));
    }

    [Fact]
    public void NothingIsWrittenWithoutAUserOrWithAnEmptyText()
    {
        using var rig = new ServicesRig(databaseOnPool: true);
        rig.StartKits();
        // Nobody is signed in yet, so both writes and the read are dropped without an exception
        // being logged. The write count at the end covers these calls as well as the empty text
        // written after sign-in.
        rig.Firebase.PersistDataToContainer("player", [1, 2]);
        rig.Firebase.PersistDataToContainer("username", "Lantern Keeper");
        Assert.Null(rig.Firebase.FetchDataFromContainer("player"));
        Assert.False(rig.Logged("Exception raised"));

        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        rig.Firebase.LogIn();
        rig.Answer();
        rig.Firebase.PersistDataToContainer("username", string.Empty);

        Assert.Equal(0, rig.Backend.LocalDatabase.WriteCount);
    }

    /// <summary>
    /// Returns a rig with a user signed in, which the caller must dispose. The check on LoggedUser
    /// makes a failed sign-in show up here rather than as a puzzling null in a test.
    /// </summary>
    private static ServicesRig SignedIn()
    {
        var rig = new ServicesRig(databaseOnPool: true);
        rig.StartKits();
        rig.LoginPrompt.Enqueue(SocialLoginChoice.Accept);
        rig.Firebase.LogIn();
        rig.Answer();
        Assert.NotNull(rig.Firebase.LoggedUser);
        return rig;
    }
}
