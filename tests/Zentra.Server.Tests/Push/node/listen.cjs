// Listens to one push channel with the standard EventSource client and prints every event it dispatches as one
// JSON line on stdout: {"type","id","data"}; errors (drops before a reconnect) as {"type":"error"}.
// Usage: node listen.cjs URL
const { EventSource } = require('eventsource');

const source = new EventSource(process.argv[2]);
const print = (type, e) => process.stdout.write(JSON.stringify({ type, id: e.lastEventId ?? '', data: e.data ?? '' }) + '\n');
source.addEventListener('ready', (e) => print('ready', e));
source.addEventListener('message', (e) => print('message', e));
source.addEventListener('error', () => process.stdout.write('{"type":"error"}\n'));
process.stdin.on('end', () => { source.close(); process.exit(0); });
process.stdin.resume();
