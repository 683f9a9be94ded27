using System.Globalization;
using System.Text;

namespace Ostrel.Server;

/// <summary>
/// What a user name or display name may hold. Both are shown to other players, so characters that
/// draw nothing or rearrange the text around them (controls, format characters such as the
/// right-to-left override and zero-width spaces, line breaks, broken surrogates) are refused, not
/// stripped: what the player typed is either kept as typed or they are told why not.
/// </summary>
internal static class Names
{
    /// <summary>Throws a client error naming the field when the text holds a character it may not.</summary>
    public static void Check(string text, string field)
    {
        for (var i = 0; i < text.Length; i++)
        {
            UnicodeCategory category;
            if (char.IsSurrogatePair(text, i))
            {
                category = Rune.GetUnicodeCategory(new Rune(text[i], text[i + 1]));
                i++;
            }
            else
            {
                category = char.GetUnicodeCategory(text[i]);
            }

            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                throw ApiException.BadRequest(field + " must not contain control, format or line-break characters.");
            }
        }
    }

    /// <summary>The form two user names share when they differ only in case or in compatibility forms.</summary>
    public static string Fold(string name)
    {
        string normal;
        try
        {
            normal = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // A name stored before the character rule may hold a broken surrogate, which has no normal form.
            normal = name;
        }

        return normal.ToUpperInvariant().ToLowerInvariant();
    }
}
