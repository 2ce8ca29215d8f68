/*
 * Checks SendMessage, which calls methods by name on the behaviours of an object and returns how
 * many took the message. The two private receivers record what reaches them: one has overloads for
 * text and numbers, the other counts pings and throws on demand. Comparing the returned counts
 * with these records shows both who was reached and by which overload.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Scene;

public class SceneMessageTests
{
    sealed class TextReceiver : Behaviour
    {
        public List<string?> Got { get; } = [];
        public void OnAnswer(string? text) => Got.Add(text);
        public void OnAnswer(int number) => Got.Add("int " + number);
        public void Ping() => Got.Add("ping");
    }

    sealed class Quiet : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
        public void Fail(string text) => throw new InvalidOperationException("refused " + text);
    }

    [Fact]
    public void A_message_reaches_every_behaviour_with_a_method_of_its_name_by_the_overload_that_takes_the_argument()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("bridge");
        var first = obj.AddComponent<TextReceiver>();
        var quiet = obj.AddComponent<Quiet>();
        var second = obj.AddComponent<TextReceiver>();
        // A disabled behaviour still receives messages, so the counts below include it and its
        // record must equal that of the first.
        second.Enabled = false;

        Assert.Equal(2, obj.SendMessage("OnAnswer", "4:0"));
        Assert.Equal(2, obj.SendMessage("OnAnswer", 7));
        // Null fits the string overload but not the int one, so both text receivers record a null.
        Assert.Equal(2, obj.SendMessage("OnAnswer", null));
        // A method without parameters takes the message whatever its argument.
        Assert.Equal(3, obj.SendMessage("Ping", "ignored"));
        Assert.Equal(0, obj.SendMessage("Nobody", "x"));

        Assert.Equal(["4:0", "int 7", null, "ping"], first.Got);
        Assert.Equal(first.Got, second.Got);
        Assert.Equal(1, quiet.Pings);
    }

    [Fact]
    public void Inactive_and_destroyed_objects_receive_nothing_and_a_receivers_exception_reaches_the_sender()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("bridge");
        var receiver = obj.AddComponent<TextReceiver>();
        obj.AddComponent<Quiet>();

        // Assert.Throws demands the exact type, so an exception wrapped by a reflection call would
        // fail here.
        var e = Assert.Throws<InvalidOperationException>(() => obj.SendMessage("Fail", "now"));
        Assert.Equal("refused now", e.Message);

        obj.SetActive(false);
        Assert.Equal(0, obj.SendMessage("OnAnswer", "x"));
        // Made active again first, so that the zero after DestroyNow is due to destruction and not
        // to inactivity.
        obj.SetActive(true);
        obj.DestroyNow();
        Assert.Equal(0, obj.SendMessage("OnAnswer", "y"));
        Assert.Empty(receiver.Got);
    }
}
