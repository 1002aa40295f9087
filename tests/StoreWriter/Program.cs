using Capsid.Engine;

var store = new KeyValueStore(args[0]);
store.ProtectKey("Secret");
Console.WriteLine("ready");
Console.Out.Flush();
for (int i = 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Text", new string('x', i % 500));
    store.SetFloat("Half", i * 0.5f);
    if (i % 10 == 0) store.SetString("Secret", "s" + i);
}
