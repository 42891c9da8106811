// Calls a bridge method: the native side answers by calling window[method + id].
var nextId = 1;
function callNative(method, fields) {
  var id = nextId++;
  return new Promise(function (resolve) {
    window[method + id] = function () {
      delete window[method + id];
      resolve(arguments.length === 0 ? '(no argument)' : arguments[0]);
    };
    var request = Object.assign({}, fields || {}, { method: method, id: id });
    if (window.AppBridge && typeof window.AppBridge.call === 'function') {
      window.AppBridge.call(JSON.stringify(request));
    } else {
      resolve('no bridge in this browser');
    }
  });
}

function show(value) {
  return typeof value === 'string' ? value : JSON.stringify(value);
}

// Page events: each one is listed as it arrives, with its arguments; the newest 100 stay.
var eventList = document.getElementById('events');
var MAX_LISTED_EVENTS = 100;
function logEvent(name, args) {
  var item = document.createElement('li');
  item.textContent = new Date().toLocaleTimeString() + '  ' + name + '(' + Array.prototype.map.call(args, show).join(', ') + ')';
  eventList.insertBefore(item, eventList.firstChild);
  while (eventList.children.length > MAX_LISTED_EVENTS) {
    eventList.removeChild(eventList.lastChild);
  }
}
PAGE_EVENTS.forEach(function (name) {
  window[name] = function () { logEvent(name, arguments); };
});
// The back key: the page goes back in its own history, else the app asks before quitting.
window.onNativeBack = function () {
  logEvent('onNativeBack', []);
  history.back();
};

// One card per bridge method: its sample request, a send button and the answer. The samples
// fetch from the local services the app names (remembered, so that a reload after
// NativeStorageClear still has them); without an app nothing can be sent anyway.
var methodsBox = document.getElementById('methods');
var cards = [];
function localServices() {
  return callNative('NativeStorageGet', { key: LOCAL_SERVICES_KEY }).then(function (address) {
    if (/^https?:\/\/.+\/$/.test(address)) {
      localStorage.setItem(LOCAL_SERVICES_KEY, address);
      return address;
    }
    return localStorage.getItem(LOCAL_SERVICES_KEY) || '';
  });
}

function makeCard(m) {
  if (m.name === 'NativeSetRestoreURL') {
    m.request.url = btoa(unescape(encodeURIComponent(location.href.split('?')[0])));
  }
  var card = document.createElement('div');
  card.className = 'method';
  card.dataset.method = m.name;
  var title = document.createElement('h3');
  title.textContent = m.name;
  var form = document.createElement('span');
  form.className = 'form';
  form.textContent = m.noAnswer ? '无应答 / no answer' : '';
  title.appendChild(form);
  var editor = document.createElement('textarea');
  editor.value = JSON.stringify(m.request, null, 1);
  var send = document.createElement('button');
  send.textContent = '发送 / send';
  var reply = document.createElement('div');
  reply.className = 'reply';
  send.addEventListener('click', function () {
    var fields;
    try {
      fields = JSON.parse(editor.value || '{}');
    } catch (e) {
      reply.textContent = 'not JSON: ' + e.message;
      return;
    }
    reply.className = 'reply waiting';
    reply.textContent = m.noAnswer ? 'sent' : 'waiting…';
    callNative(m.name, fields).then(function (answer) {
      reply.className = 'reply';
      reply.textContent = show(answer);
    });
  });
  card.appendChild(title);
  if (m.note) {
    var note = document.createElement('p');
    note.textContent = m.note;
    card.appendChild(note);
  }
  card.appendChild(editor);
  card.appendChild(send);
  card.appendChild(reply);
  methodsBox.appendChild(card);
  return card;
}

// Which methods this build registers: asked once with NativeIsSupport.
var filterBox = document.getElementById('filter');
var onlySupported = document.getElementById('only-supported');
function applyFilter() {
  var text = filterBox.value.toLowerCase();
  cards.forEach(function (card) {
    var hidden = (text && card.dataset.method.toLowerCase().indexOf(text) < 0)
      || (onlySupported.checked && card.dataset.supported === 'false');
    card.style.display = hidden ? 'none' : '';
  });
}
filterBox.addEventListener('input', applyFilter);
onlySupported.addEventListener('change', applyFilter);
localServices().then(function (services) {
  document.getElementById('services').textContent = services || '?';
  cards = bridgeMethods(services).map(makeCard);
  return Promise.all(cards.map(function (card) {
    return callNative('NativeIsSupport', { methodName: card.dataset.method }).then(function (answer) {
      var supported = false;
      try { supported = JSON.parse(answer).isSupport === true; } catch (e) { }
      card.dataset.supported = String(supported);
      card.classList.toggle('unsupported', !supported);
      return supported;
    });
  }));
}).then(function (flags) {
  // A method with more than one sample counts once.
  var methods = {};
  cards.forEach(function (card, i) { methods[card.dataset.method] = flags[i]; });
  var names = Object.keys(methods);
  var count = names.filter(function (name) { return methods[name]; }).length;
  document.getElementById('counts').textContent = '(' + count + ' / ' + names.length + ')';
  applyFilter();
});

document.getElementById('status').dataset.loaded = 'true';
document.getElementById('version').addEventListener('click', function () {
  callNative('NativeGetVersion').then(function (answer) {
    document.getElementById('answer').textContent = 'NativeGetVersion: ' + answer;
  });
});
// The version is asked once at load, so a glance (or a test) shows the bridge works.
callNative('NativeGetVersion').then(function (answer) {
  document.getElementById('answer').textContent = 'NativeGetVersion: ' + answer;
  document.getElementById('answer').dataset.version = answer;
});
