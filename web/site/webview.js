// What the page's web view keeps and reaches: storage that survives restarts, the app's API on
// DevCloud, a video on the app's origin that seeks.
(function () {
  function line(id, text, ok) {
    var item = document.getElementById(id);
    item.textContent = text;
    item.className = ok === undefined ? '' : (ok ? 'ok' : 'failed');
  }

  // One count per load of the page, kept three ways; after a restart each goes on from where it was.
  function countInIndexedDb() {
    return new Promise(function (resolve, reject) {
      var open = indexedDB.open('webview-checks', 1);
      open.onupgradeneeded = function () { open.result.createObjectStore('counts'); };
      open.onerror = function () { reject(open.error); };
      open.onsuccess = function () {
        var db = open.result;
        var store = db.transaction('counts', 'readwrite').objectStore('counts');
        var read = store.get('runs');
        read.onsuccess = function () {
          var runs = (read.result || 0) + 1;
          store.put(runs, 'runs');
          store.transaction.oncomplete = function () { db.close(); resolve(runs); };
        };
        read.onerror = function () { reject(read.error); };
      };
    });
  }
  var stored = Number(localStorage.getItem('webview.runs') || 0) + 1;
  localStorage.setItem('webview.runs', String(stored));
  var cookie = /(?:^|; )webview_runs=(\d+)/.exec(document.cookie);
  var cookieRuns = (cookie ? Number(cookie[1]) : 0) + 1;
  document.cookie = 'webview_runs=' + cookieRuns + '; max-age=31536000; path=/';
  countInIndexedDb().then(function (indexed) {
    var same = stored === indexed && indexed === cookieRuns;
    var text = '打开次数 / runs: localStorage ' + stored + ', IndexedDB ' + indexed + ', cookie ' + cookieRuns;
    line('webview-storage', text, same);
    document.getElementById('webview-storage').dataset.runs = same ? String(stored) : 'mixed';
  }, function (e) {
    line('webview-storage', 'IndexedDB: ' + e, false);
  });

  // The app's API: the local services the app was started on (DevCloud), another origin than the page's.
  function fetchLine(id, label, api, request) {
    return request.then(function (response) {
      return response.json().then(function (body) {
        line(id, label + ' ' + response.status + ' ' + JSON.stringify(body), response.ok);
        document.getElementById(id).dataset.status = String(response.status);
      });
    }).catch(function (e) {
      line(id, label + ' ' + api + ': ' + e, false);
      document.getElementById(id).dataset.status = 'failed';
    });
  }
  localServices().then(function (services) {
    if (!services) {
      line('webview-get', 'GET: no local services known', false);
      line('webview-post', 'POST: no local services known', false);
      return;
    }
    var api = services + 'api/echo';
    fetchLine('webview-get', 'GET', api, fetch(api + '?text=' + encodeURIComponent('你好')));
    fetchLine('webview-post', 'POST', api, fetch(api, {
      method: 'POST',
      headers: { 'Content-Type': 'application/json' },
      body: JSON.stringify({ from: 'page', n: 1 }),
    }));
  });

  // A video of the app's origin: it can seek only when the origin answers byte ranges.
  var video = document.getElementById('webview-video');
  function describe() {
    var seekable = video.seekable.length ? video.seekable.start(0).toFixed(1) + '–' + video.seekable.end(0).toFixed(1) + ' s' : 'none';
    line('webview-seek', '位置 / at ' + video.currentTime.toFixed(1) + ' s, seekable ' + seekable, video.seekable.length > 0 && video.seekable.end(0) > 0);
  }
  video.addEventListener('loadedmetadata', function () {
    describe();
    video.currentTime = 5;
  });
  video.addEventListener('seeked', function () {
    describe();
    video.dataset.seeked = video.currentTime.toFixed(1);
  });
  document.getElementById('webview-seek-button').addEventListener('click', function () {
    video.currentTime = (video.currentTime + 2) % (video.duration || 1);
  });
})();
