namespace Servers.Game;

/// <summary>The chat relay's own lines and its length limit.</summary>
public static class ChatLines
{
    /// <summary>Longest relayed text, in UTF-16 units.</summary>
    public const int MaxLength = 200;

    /// <summary>The sender name of the server's own lines.</summary>
    public const string ServerName = "Town crier";

    /// <summary>What a client that joins the chat is told: an emoticon, a link that opens the bag, a reminder.</summary>
    public static IEnumerable<string> Greeting(string name)
    {
        yield return $"Welcome to the town square, {name}! <quad name=Main/UI/Emoji/Atlas/smile.png x=34 y=34 width=1.6 />";
        yield return "New goods came in: look in your <link color=#ffd36b data=open:bag>bag</link>.";
        yield return "Be kind <quad name=Main/UI/Emoji/Atlas/heart.png x=30 y=30 width=1.5 /> rude words are masked.";
    }

    /// <summary>The text cut to <see cref="MaxLength"/> units, never between the two halves of a pair.</summary>
    public static string Cut(string text)
    {
        if (text.Length <= MaxLength)
        {
            return text;
        }
        int end = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return text[..end];
    }
}
