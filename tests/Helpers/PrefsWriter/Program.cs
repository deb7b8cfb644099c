// Hammers a preference file so a test can kill this process at random moments and check what is left on disk.
// Each round stores the payload for the next counter value, then the counter itself, then prints
// "committed N". The file therefore always holds a counter N with the payload of N or of N + 1.
if (args.Length != 2 || !int.TryParse(args[1], out var payloadLength) || payloadLength < 0)
{
    Console.Error.WriteLine("usage: Dashway.PrefsWriter PATH PAYLOAD_LENGTH");
    return 2;
}

var store = new FilePreferenceStore(args[0]);
for (var n = store.GetInt("counter") + 1; ; n++)
{
    store.SetString("payload", Payload(n, payloadLength));
    store.SetInt("counter", n);
    Console.Out.WriteLine($"committed {n}");
    Console.Out.Flush();
}

// Keep in step with the copy in the crash test.
static string Payload(int n, int length) => $"{n}:" + new string((char)('a' + n % 26), length);
