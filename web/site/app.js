// Calls a bridge method: the native side answers by calling window[method + id].
var nextId = 1;
function callNative(method, fields) {
  var id = nextId++;
  return new Promise(function (resolve) {
    window[method + id] = function (answer) {
      delete window[method + id];
      resolve(answer);
    };
    var request = Object.assign({ method: method, id: id }, fields || {});
    if (window.AppBridge && typeof window.AppBridge.call === 'function') {
      window.AppBridge.call(JSON.stringify(request));
    } else {
      resolve('no bridge in this browser');
    }
  });
}

document.getElementById('status').dataset.loaded = 'true';
document.getElementById('version').addEventListener('click', function () {
  callNative('NativeGetVersion').then(function (answer) {
    document.getElementById('answer').textContent = 'NativeGetVersion: ' + answer;
  });
});
