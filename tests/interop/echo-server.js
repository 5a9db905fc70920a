// A socket.io peer for the client's end-to-end tests: the official server, echoing "req" as "res"
// and answering "hb". Prints "LISTENING <port>" once it listens, then "CONNECTED <n>" and
// "DISCONNECTED <n> <reason>" as clients come and go (n = clients connected afterwards).
//
//   node echo-server.js [--port 0] [--ping-interval ms] [--ping-timeout ms]
//
// Commands on stdin, one a line:
//   disconnect         every client gets the namespace disconnect ("41"), then the socket closes
//   drop               every client's WebSocket is closed with no namespace disconnect
//   emit <name> [json] every client gets the event, with the JSON value as its one argument if given
//   quit               stop
'use strict';

const http = require('http');
const readline = require('readline');
const { Server } = require('socket.io');

function option(name, fallback) {
  const i = process.argv.indexOf('--' + name);
  if (i < 0 || i + 1 >= process.argv.length) return fallback;
  const value = Number(process.argv[i + 1]);
  if (!Number.isInteger(value) || value < 0) {
    console.error(`--${name} needs a whole number`);
    process.exit(2);
  }
  return value;
}

const port = option('port', 0);
const httpServer = http.createServer();
const io = new Server(httpServer, {
  transports: ['websocket'],
  pingInterval: option('ping-interval', 25000),
  pingTimeout: option('ping-timeout', 20000),
});

io.on('connection', (socket) => {
  console.log(`CONNECTED ${io.of('/').sockets.size}`);
  socket.on('req', (payload) => socket.emit('res', payload));
  socket.on('hb', () => socket.emit('hb', {}));
  socket.on('disconnect', (reason) => console.log(`DISCONNECTED ${io.of('/').sockets.size} ${reason}`));
});

readline.createInterface({ input: process.stdin }).on('line', (line) => {
  const [command, name, ...rest] = line.trim().split(' ');
  switch (command) {
    case 'disconnect':
      io.disconnectSockets(true);
      break;
    case 'drop':
      for (const socket of io.of('/').sockets.values()) socket.conn.close();
      break;
    case 'emit': {
      const text = rest.join(' ');
      let value;
      try {
        value = text ? JSON.parse(text) : undefined;
      } catch (e) {
        console.error('emit needs JSON: ' + e.message);
        break;
      }
      if (value === undefined) io.emit(name);
      else io.emit(name, value);
      break;
    }
    case 'quit':
      process.exit(0);
      break;
    default:
      if (command) console.error('unknown command: ' + command);
  }
}).on('close', () => process.exit(0));

httpServer.listen(port, '127.0.0.1', () => console.log(`LISTENING ${httpServer.address().port}`));
