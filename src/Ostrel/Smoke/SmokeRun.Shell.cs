/*
 * Shell is a coroutine that yields null once and then ends.
 */
using System.Collections;

namespace Ostrel.Smoke;

public sealed partial class SmokeRun
{
    private IEnumerator Shell()
    {
        yield return null;
    }
}
